/*
 * Checks the device id and the model name that DeviceIdentity derives from system files, which the
 * tests write into their own tree. Forget stands between two reads of the id so that the second is
 * worked out afresh, as in a new run. The base class clears the static state after each test.
 */
using System.Diagnostics;
using Vireo.Device;

namespace Vireo.Tests.Device;

public sealed class DeviceIdentityTests : DeviceTest
{
    [Fact]
    public void TheIdIsTheMachineIdHashedWithTheProgramNameAndStaysTheSame()
    {
        Tree.Write("/etc/machine-id", "0123456789abcdef0123456789abcdef\n");
        DeviceIdentity.ProgramName = "kelp-hall";

        string id = DeviceIdentity.UniqueIdentifier;
        // Python computes the HMAC-SHA256 independently, with the program name as key and the
        // machine id without its line break as message. The test needs python3 on the path.
        string expected = Python("import hmac,hashlib;print(hmac.new(b'kelp-hall', b'0123456789abcdef0123456789abcdef', hashlib.sha256).hexdigest(),end='')");
        Assert.Equal(expected, id);

        DeviceIdentity.Forget();
        Assert.Equal(id, DeviceIdentity.UniqueIdentifier);

        // Another program on the same machine gets another id.
        DeviceIdentity.Forget();
        DeviceIdentity.ProgramName = "other";
        Assert.NotEqual(id, DeviceIdentity.UniqueIdentifier);
    }

    /// <summary>
    /// Null means no stored file and no data folder. The other values must be replaced, even the
    /// last: it has 64 hex digits, but in upper case.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not an id")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF0123456789ABCDEF0123456789ABCDEF")]
    public void WithoutAMachineIdARandomIdIsKeptInTheDataFolderAcrossRuns(string? stored)
    {
        string data = Path.Combine(Tree.Root, "data");
        DeviceIdentity.DataFolder = data;
        string file = Path.Combine(data, DeviceIdentity.IdFileName);
        if (stored != null)
        {
            Directory.CreateDirectory(data);
            File.WriteAllText(file, stored);
        }

        string id = DeviceIdentity.UniqueIdentifier;
        Assert.Matches("^[0-9a-f]{64}$", id);
        Assert.Equal(id, File.ReadAllText(file));

        DeviceIdentity.Forget();
        Assert.Equal(id, DeviceIdentity.UniqueIdentifier);
        // One file only, so writing the id leaves no temporary file behind.
        Assert.Single(Directory.GetFiles(data));
    }

    /// <summary>
    /// A null part writes no file and an empty one writes a bare line break; both count as missing.
    /// </summary>
    [Theory]
    [InlineData("LENOVO", "20XW", "LENOVO 20XW")]
    [InlineData(null, "Virtual Machine", "Virtual Machine")]
    [InlineData("QEMU", null, "QEMU")]
    [InlineData("", "", "PC")]
    [InlineData(null, null, "PC")]
    public void TheModelIsTheMakerAndProductName(string? vendor, string? product, string expected)
    {
        if (vendor != null)
        {
            Tree.Write("/sys/class/dmi/id/sys_vendor", vendor + "\n");
        }

        if (product != null)
        {
            Tree.Write("/sys/class/dmi/id/product_name", product + "\n");
        }

        Assert.Equal(expected, DeviceIdentity.Model);
    }

    private static string Python(string script)
    {
        var start = new ProcessStartInfo("python3", ["-c", script]) { RedirectStandardOutput = true, UseShellExecute = false };
        using var process = Process.Start(start)!;
        // Output is read to its end before waiting, since a child blocked on a full pipe would
        // never exit.
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
        return output;
    }
}
