using KelpEngine.Res;

namespace KelpEngine.Asset;

/// <summary>Receives the end of an asynchronous asset request; <paramref name="resource"/> is always null.</summary>
public interface IAssetLoadCallback
{
    void OnLoadAssetCompleted(string assetName, int result, ResObj? resource);
}
