using Vireo.Device;

namespace TestPeers;

/// <summary>
/// A written stand-in for the system's status files (/sys, /proc, /etc) in a temporary folder,
/// made the device plugin's system root until disposed.
/// </summary>
public sealed class SystemTree : IDisposable
{
    public SystemTree()
    {
        Root = Directory.CreateTempSubdirectory("vireo-sys-").FullName;
        DevicePlugin.SystemRoot = Root;
    }

    public string Root { get; }

    /// <summary>Writes a file at a system path such as "/sys/class/net/eth0/operstate".</summary>
    public void Write(string systemPath, string content)
    {
        string path = Path.Join(Root, systemPath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
    }

    /// <summary>
    /// A power supply from "NAME TYPE key=value ...", e.g. "BAT0 Battery capacity=57 status=Discharging";
    /// TYPE "-" writes no type file.
    /// </summary>
    public void Supply(string description) => Device("/sys/class/power_supply/", description);

    /// <summary>A network link from "NAME key=value ...", e.g. "eth0 operstate=up type=1"; the key "wireless" makes that folder.</summary>
    public void Link(string description)
    {
        string[] parts = description.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        string folder = "/sys/class/net/" + parts[0] + "/";
        Directory.CreateDirectory(Path.Join(Root, folder));
        foreach (string part in parts.Skip(1))
        {
            if (part == "wireless")
            {
                Directory.CreateDirectory(Path.Join(Root, folder, "wireless"));
                continue;
            }

            int eq = part.IndexOf('=', StringComparison.Ordinal);
            Write(folder + part[..eq], part[(eq + 1)..] + "\n");
        }
    }

    public void Dispose()
    {
        DevicePlugin.SystemRoot = "/";
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Device(string parent, string description)
    {
        string[] parts = description.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        string folder = parent + parts[0] + "/";
        Directory.CreateDirectory(Path.Join(Root, folder));
        if (parts[1] != "-")
        {
            Write(folder + "type", parts[1] + "\n");
        }

        foreach (string part in parts.Skip(2))
        {
            int eq = part.IndexOf('=', StringComparison.Ordinal);
            Write(folder + part[..eq], part[(eq + 1)..] + "\n");
        }
    }
}
