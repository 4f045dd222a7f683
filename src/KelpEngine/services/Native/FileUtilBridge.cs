using Vireo.Scene;

namespace KelpEngine.Native;

/// <summary>The packaged-file calls as a component; nothing in the program creates it.</summary>
public sealed class FileUtilBridge : Behaviour
{
    public bool IsFileExistInStreamingAssets(string fileName) => FileUtilAndroid.IsFileExistInStreamingAssets(fileName);

    public byte[]? ReadFileInAssets(string fileName) => FileUtilAndroid.ReadFileInAssets(fileName);
}
