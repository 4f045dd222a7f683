using System.Globalization;

namespace Vireo.Device;

/// <summary>
/// The battery and the charger as /sys/class/power_supply shows them. A machine without a
/// battery reads as full and not charging, which is what a phone on the desk would show.
/// </summary>
public static class PowerSupply
{
    /// <summary>Level of a machine without a battery.</summary>
    public const int NoBatteryPercent = 100;

    private const string Folder = "/sys/class/power_supply";

    /// <summary>Charge of the first battery in percent (0 to 100); <see cref="NoBatteryPercent"/> without one or when its level is unreadable.</summary>
    public static int GetBatteryPercent()
    {
        string? battery = FindFirstBattery();
        if (battery == null)
        {
            return NoBatteryPercent;
        }

        string? capacity = SystemFiles.ReadWord(Path.Join(battery, "capacity"));
        if (int.TryParse(capacity, NumberStyles.None, CultureInfo.InvariantCulture, out int percent) && percent <= 100)
        {
            return percent;
        }

        return NoBatteryPercent;
    }

    /// <summary>
    /// True when a battery exists and either a mains or USB supply is online or the battery says
    /// it is charging or full.
    /// </summary>
    public static bool IsCharging()
    {
        string? battery = FindFirstBattery();
        if (battery == null)
        {
            return false;
        }

        string? status = SystemFiles.ReadWord(Path.Join(battery, "status"));
        if (status is "Charging" or "Full")
        {
            return true;
        }

        string folder = DevicePlugin.SystemPath(Folder);
        foreach (string name in SystemFiles.ListEntries(folder))
        {
            string supply = Path.Join(folder, name);
            string? type = SystemFiles.ReadWord(Path.Join(supply, "type"));
            if (type is "Mains" or "USB" && SystemFiles.ReadWord(Path.Join(supply, "online")) == "1")
            {
                return true;
            }
        }

        return false;
    }

    private static string? FindFirstBattery()
    {
        string folder = DevicePlugin.SystemPath(Folder);
        foreach (string name in SystemFiles.ListEntries(folder))
        {
            string supply = Path.Join(folder, name);
            if (SystemFiles.ReadWord(Path.Join(supply, "type")) == "Battery")
            {
                return supply;
            }
        }

        return null;
    }
}
