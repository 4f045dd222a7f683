/*
 * Checks the device info JSON and the stability of the device id, using a fake system file tree
 * and Python as a second implementation. Each test asks twice and calls DeviceIdentity.Forget in
 * between, so the second answer cannot come from memory.
 */
using KelpEngine.Native;
using KelpEngine.Res;
using KelpEngine.Tests.Core.Codec;
using Vireo.Device;

namespace KelpEngine.Tests.Services.Native;

public sealed class DeviceInfoTests : NativeServiceTest
{
    [Theory]
    [InlineData("LENOVO", "20XW", "0123456789abcdef0123456789abcdef")]
    [InlineData("Kelp \"Labs\"", "测试机 X1\\2", "fedcba9876543210fedcba9876543210")]
    [InlineData(null, null, "00000000000000000000000000000001")]
    public void TheDeviceInfoIsTheJsonOfModelAndStableIdInItsOrder(string? vendor, string? product, string machineId)
    {
        // A null vendor leaves the two hardware files out, and the model must then fall back to
        // PC.
        if (vendor != null)
        {
            Tree.Write("/sys/class/dmi/id/sys_vendor", vendor + "\n");
            Tree.Write("/sys/class/dmi/id/product_name", product + "\n");
        }

        Tree.Write("/etc/machine-id", machineId + "\n");
        string model = vendor == null ? "PC" : vendor + " " + product;

        // json.dumps escapes quotes, backslashes and non-ASCII characters, so the service must
        // produce the same escapes, key order and compact separators.
        string expected = Python.Run(
            "import sys,json,hmac,hashlib\n"
            + "model, mid = sys.stdin.read().split('\\n')\n"
            + "uid = hmac.new(b'kelp-hall', mid.encode(), hashlib.sha256).hexdigest()\n"
            + "print(json.dumps({'Os': 'android', 'ModelName': model, 'SimType': 0, 'DeviceTel': '', 'DeviceUID': uid}, separators=(',', ':')), end='')",
            model + "\n" + machineId);

        Assert.Equal(expected, Service.GetDeviceInfo());
        DeviceIdentity.Forget();
        Assert.Equal(expected, Service.GetDeviceInfo());
    }

    [Fact]
    public void WithoutAMachineIdTheIdIsKeptInTheDataFolderAndStaysAcrossRuns()
    {
        string id = Service.GetDeviceUUID();
        Assert.Equal(id, File.ReadAllText(Path.Combine(FileUtil.GetDataRoot(), DeviceIdentity.IdFileName)));

        // Dropping both the service and the remembered identity imitates a new run, leaving the
        // stored file as the source of the id.
        NativeService.DestroyInstance();
        DeviceIdentity.Forget();
        Assert.Equal(id, NativeService.GetInstance().GetDeviceUUID());
    }
}
