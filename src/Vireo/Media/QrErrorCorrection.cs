namespace Vireo.Media;

/// <summary>How much of a QR code may be damaged and still read: about 7, 15, 25 and 30 percent.</summary>
public enum QrErrorCorrection
{
    L,
    M,
    Q,
    H,
}
