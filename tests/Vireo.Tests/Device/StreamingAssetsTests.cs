/*
 * Checks that the file class finds and reads only what lies inside Data/StreamingAssets of a
 * temporary install. Each row asks both whether the name exists and for its bytes, and the two
 * answers must agree.
 */
using TestPeers;
using Vireo.Device;

namespace Vireo.Tests.Device;

public sealed class StreamingAssetsTests : DeviceTest
{
    private const string FileClass = "com.kelp.plugin.FileUtilBridge";

    /// <summary>
    /// Null content means the name must not be found. Single dots and doubled slashes are accepted;
    /// steps to the parent, rooted or drive paths, a NUL character and folders are not.
    /// </summary>
    [Theory]
    [InlineData("a.txt", "inside")]
    [InlineData("sub/b.bin", "deeper")]
    [InlineData("./a.txt", "inside")]
    [InlineData("sub//b.bin", "deeper")]
    [InlineData("中文/名字.txt", "汉字")]
    [InlineData("../secret.txt", null)]
    [InlineData("sub/../../secret.txt", null)]
    [InlineData("..\\secret.txt", null)]
    [InlineData("sub/..", null)]
    [InlineData("/etc/hostname", null)]
    [InlineData("C:/secret.txt", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("a.txt\0.png", null)]
    [InlineData("missing.txt", null)]
    [InlineData("sub", null)]
    public void OnlyNamesInsideThePackagedFolderAreFound(string? name, string? content)
    {
        using var install = new TempInstall();
        string folder = Path.Combine(install.Root, "Data", "StreamingAssets");
        Write(folder, "a.txt", "inside");
        Write(folder, "sub/b.bin", "deeper");
        Write(folder, "中文/名字.txt", "汉字");
        // This file really exists next to the folder, so "../secret.txt" has to fail because of
        // the rule, not for want of a file.
        Write(Path.Combine(install.Root, "Data"), "secret.txt", "outside");

        var cls = DevicePlugin.FindClass(FileClass)!;
        Assert.Equal(content != null, cls.CallStatic<bool>("VireoIsFileExistInStreamingAssets", name));
        byte[]? bytes = cls.CallStatic<byte[]>("VireoReadFileInAssets", name);
        Assert.Equal(content, bytes == null ? null : System.Text.Encoding.UTF8.GetString(bytes));
    }

    private static void Write(string folder, string relative, string content)
    {
        string path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
    }
}
