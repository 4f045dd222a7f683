using Vireo.Scene;

namespace KelpEngine.Asset;

/// <summary>An audio clip resource.</summary>
public class AudioAsset : BaseAsset
{
    /// <summary>The resource's content; always an audio clip (<see cref="AudioClipKind"/>).</summary>
    public EngineObject? Clip;
}
