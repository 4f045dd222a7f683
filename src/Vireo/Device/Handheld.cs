namespace Vireo.Device;

/// <summary>The hand-held device's extras; a desktop has no vibration motor, so vibrating does nothing.</summary>
public static class Handheld
{
    public static void Vibrate()
    {
    }
}
