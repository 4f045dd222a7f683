using KelpEngine.Res;

namespace KelpEngine.Native;

/// <summary>The file utilities' way to the packaged files, through the plugin's file class.</summary>
public sealed class KelpEngineFileUtilProxy : FileUtilInterface
{
    public bool Android_IsFileExistInStreamingAssets(string fileName) => FileUtilAndroid.IsFileExistInStreamingAssets(fileName);

    public byte[]? Android_ReadFileInAssets(string fileName) => FileUtilAndroid.ReadFileInAssets(fileName);
}
