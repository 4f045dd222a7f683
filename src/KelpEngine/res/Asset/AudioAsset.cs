using Vireo.Audio;

namespace KelpEngine.Asset;

/// <summary>An audio clip resource.</summary>
public class AudioAsset : BaseAsset
{
    public AudioClip? Clip;
}
