namespace Vireo.Core;

/// <summary>
/// The most one picture or clip from outside may decode to. Decoders compare what a file's
/// header claims with these before they allocate anything for it, so a file that lies about its
/// size is refused with one line instead of asking for gigabytes.
/// </summary>
public static class DecodeLimits
{
    /// <summary>Width × height of one picture: 4096 × 4096, 64 MiB of RGBA, more than any screen of the hall draws.</summary>
    public const long MaxPixels = 4096L * 4096;

    /// <summary>Width or height of one picture: the largest texture graphics cards take, and it keeps a decoder's row buffers small.</summary>
    public const int MaxSide = 16384;

    /// <summary>Samples of one clip, all channels counted: about eleven minutes of 48 kHz stereo.</summary>
    public const long MaxSamples = 1L << 26;
}
