using Vireo.Scene;

namespace KelpEngine.Asset;

/// <summary>
/// Tells audio clips from other content by the engine type's name, so the audio kind works
/// whether or not the engine's audio layer is part of this build.
/// </summary>
internal static class AudioClipKind
{
    public const string ClipTypeName = "Vireo.Audio.AudioClip";

    public static bool IsClip(EngineObject? content) =>
        content != null && content.GetType().FullName == ClipTypeName;
}
