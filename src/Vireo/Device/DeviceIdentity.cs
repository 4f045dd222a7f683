using System.Security.Cryptography;
using System.Text;

namespace Vireo.Device;

/// <summary>
/// The device's model and a stable identifier. The identifier is derived from /etc/machine-id
/// with a keyed hash (so the raw machine id never leaves the machine, and other programs that
/// do the same get other values); without a machine id, a random one is made once and kept in
/// the program's data folder.
/// </summary>
public static class DeviceIdentity
{
    /// <summary>Model of a machine that does not say what it is.</summary>
    public const string UnknownModel = "PC";

    /// <summary>File, in <see cref="DataFolder"/>, that keeps the random identifier.</summary>
    public const string IdFileName = "device-id";

    private const string MachineIdFile = "/etc/machine-id";
    private const string DmiFolder = "/sys/class/dmi/id";

    private static string? _uniqueId;

    /// <summary>The key of the identifier's hash: the program's name, set by the host at start.</summary>
    public static string ProgramName { get; set; } = "vireo";

    /// <summary>Where the random identifier is kept when the machine has no id; set by the host.</summary>
    public static string? DataFolder { get; set; }

    /// <summary>64 lower-case hexadecimal digits, the same on every run of this program on this machine.</summary>
    public static string UniqueIdentifier => _uniqueId ??= MakeUniqueId();

    /// <summary>Maker and product name from the firmware's tables ("LENOVO 20XW"), or <see cref="UnknownModel"/>.</summary>
    public static string Model
    {
        get
        {
            string folder = DevicePlugin.SystemPath(DmiFolder);
            string? vendor = SystemFiles.ReadWord(Path.Join(folder, "sys_vendor"));
            string? product = SystemFiles.ReadWord(Path.Join(folder, "product_name"));
            if (string.IsNullOrEmpty(product))
            {
                return string.IsNullOrEmpty(vendor) ? UnknownModel : vendor;
            }

            return string.IsNullOrEmpty(vendor) ? product : vendor + " " + product;
        }
    }

    /// <summary>Forgets the identifier worked out so far, as a new run would.</summary>
    internal static void Forget() => _uniqueId = null;

    private static string MakeUniqueId()
    {
        string? machineId = SystemFiles.ReadWord(DevicePlugin.SystemPath(MachineIdFile));
        if (!string.IsNullOrEmpty(machineId))
        {
            byte[] mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(ProgramName), Encoding.UTF8.GetBytes(machineId));
            return Convert.ToHexStringLower(mac);
        }

        return ReadOrMakeStoredId();
    }

    private static string ReadOrMakeStoredId()
    {
        string? path = string.IsNullOrEmpty(DataFolder) ? null : Path.Join(DataFolder, IdFileName);
        if (path != null)
        {
            string? kept = SystemFiles.ReadWord(path);
            if (kept != null && IsId(kept))
            {
                return kept;
            }
        }

        string id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        if (path == null)
        {
            return id;
        }

        // Written aside and renamed, so a crash never leaves half an id to be read back.
        try
        {
            Directory.CreateDirectory(DataFolder!);
            string temporary = path + ".tmp";
            File.WriteAllText(temporary, id);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Core.Debug.LogError("DeviceIdentity : cannot keep the device id in " + path + " : " + e.Message);
        }

        return id;
    }

    private static bool IsId(string text)
    {
        if (text.Length != 64)
        {
            return false;
        }

        foreach (char c in text)
        {
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c))
            {
                return false;
            }
        }

        return true;
    }
}
