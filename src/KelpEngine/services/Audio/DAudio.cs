using KelpEngine.Asset;

using Vireo.Audio;
using Vireo.Scene;

namespace KelpEngine.Audio;

/// <summary>One stand-alone source that the Lua logic addresses by its id.</summary>
public sealed class DAudio
{
    public int Id;

    internal AudioSource? _source;
    internal AudioAsset? _asset;
    internal SceneObject? _sourceGo;

    /// <summary>The engine source, or null once it is gone.</summary>
    public AudioSource? Source => _source;

    /// <summary>The object that carries the source.</summary>
    public SceneObject? SourceObject => _sourceGo;
}
