using Vireo.Audio;
using Vireo.Scene;
using Vireo.Templates;

namespace Vireo.Resources;

/// <summary>Audio clips (".wav", ".ogg") and mixers (".mixer") among the built-in resources, known by their extensions.</summary>
public static partial class BuiltInResources
{
    private static Type? AudioKindOf(string file)
    {
        var extension = Path.GetExtension(file);
        if (AudioClip.IsClipExtension(extension))
        {
            return typeof(AudioClip);
        }

        return extension.Equals(AudioMixer.Extension, StringComparison.OrdinalIgnoreCase) ? typeof(AudioMixer) : null;
    }

    /// <summary>The clip or mixer in <paramref name="file"/>, or null when the file is of another kind.</summary>
    private static EngineObject? ReadAudio(string file, byte[] bytes)
    {
        var kind = AudioKindOf(file);
        if (kind == null)
        {
            return null;
        }

        var name = Path.GetFileNameWithoutExtension(file);
        try
        {
            return kind == typeof(AudioClip)
                ? AudioClip.Decode(name, bytes, Path.GetExtension(file))
                : AudioMixer.FromJson(name, new TextResource(name, bytes).Text);
        }
        catch (InvalidDataException e)
        {
            throw new TemplateLoadException(file, e.Message, e);
        }
    }
}
