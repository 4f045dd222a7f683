namespace Vireo.Device;

/// <summary>
/// The kind of network the machine is on, from the links in /sys/class/net that are up, in the
/// plugin's numbers: 1 for a wired or wireless link (a desktop's wired link counts as the
/// phone's Wi-Fi), 6 for a mobile broadband link, 0 when only other links (tunnels and the like)
/// are up, -1 when none is.
/// </summary>
public static class NetworkLinks
{
    public const int UnConnect = -1;
    public const int UnKnow = 0;
    public const int Wifi = 1;
    public const int NetWWAN = 6;

    private const string Folder = "/sys/class/net";

    // The link type of Ethernet and of Wi-Fi, which the kernel also shows as Ethernet.
    private const string EthernetType = "1";

    public static int GetNetEnvType()
    {
        string folder = DevicePlugin.SystemPath(Folder);
        bool wwan = false;
        bool other = false;
        foreach (string name in SystemFiles.ListEntries(folder))
        {
            if (name == "lo")
            {
                continue;
            }

            string link = Path.Join(folder, name);
            if (SystemFiles.ReadWord(Path.Join(link, "operstate")) != "up")
            {
                continue;
            }

            if (name.StartsWith("wwan", StringComparison.Ordinal))
            {
                wwan = true;
            }
            else if (SystemFiles.Exists(Path.Join(link, "wireless")) || SystemFiles.ReadWord(Path.Join(link, "type")) == EthernetType)
            {
                return Wifi;
            }
            else
            {
                other = true;
            }
        }

        return wwan ? NetWWAN : other ? UnKnow : UnConnect;
    }
}
