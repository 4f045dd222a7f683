using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

using Vireo.Animations;
using Vireo.Core;
using Vireo.Media;
using Vireo.Scene;
using Vireo.Templates;

namespace Vireo.Resources;

/// <summary>
/// Resources installed with the program: files under "&lt;install&gt;/Data/Resources/", addressed by
/// their path below that folder without extension, with "/" between folders, in any letter
/// case. Templates (".prefab") load as scene objects that stand outside the scene, ready to be
/// cloned; PNG images as a <see cref="Texture"/>, or as a <see cref="Sprite"/> when a
/// "&lt;name&gt;.sprite.json" description lies beside the image (asked for as a texture, such an
/// image still loads as one); ".spriteatlas" files as a <see cref="SpriteAtlas"/>; animation
/// data (BuiltInResources.Animations.cs), audio clips and mixers (BuiltInResources.Audio.cs)
/// load by their extension; every other file loads as a <see cref="TextResource"/>. A loaded resource is kept
/// and handed out again until <see cref="UnloadUnusedAssets"/> finds nothing else using it.
/// </summary>
public static partial class BuiltInResources
{
    public const string TemplateExtension = ".prefab";

    public const string ImageExtension = ".png";

    /// <summary>Ends the name of the description beside an image that makes it load as a sprite.</summary>
    public const string SpriteDescriptionSuffix = ".sprite.json";

    // Keyed by the full path of the file, so two spellings of one path share an entry.
    private static readonly Dictionary<string, EngineObject> Loaded = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Loading = new(StringComparer.Ordinal);

    /// <summary>The folder that holds the built-in resources.</summary>
    public static string RootDirectory => Path.Combine(Application.InstallDirectory, "Data", "Resources");

    static BuiltInResources() => Application.InstallDirectoryChanged += ForgetAll;

    internal static int LoadedCount => Loaded.Count;

    /// <summary>The resource at <paramref name="path"/>, or null when there is none or it cannot be read (the problem is logged).</summary>
    public static EngineObject? Load(string? path) => Load(path, typeof(EngineObject));

    /// <summary>The resource at <paramref name="path"/> that is a <typeparamref name="T"/>.</summary>
    public static T? Load<T>(string? path)
        where T : EngineObject => (T?)Load(path, typeof(T));

    public static EngineObject? Load(string? path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        try
        {
            return LoadOrThrow(path, type);
        }
        catch (Exception e) when (e is TemplateLoadException or AnimationDataException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debug.LogError("BuiltInResources.Load : " + e.Message);
            return null;
        }
    }

    /// <summary>Starts a load that finishes at the end of the current frame.</summary>
    public static ResourceRequest LoadAsync(string? path) => LoadAsync(path, typeof(EngineObject));

    public static ResourceRequest LoadAsync<T>(string? path)
        where T : EngineObject => LoadAsync(path, typeof(T));

    public static ResourceRequest LoadAsync(string? path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var request = new ResourceRequest(path, type);
        MainThread.Post(static r => r.Finish(Load(r.Path, r.Type)), request);
        return request;
    }

    /// <summary>
    /// Starts forgetting the loaded resources that nothing outside this cache refers to; it
    /// finishes at the end of the current frame. Resources still referred to stay loaded.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var operation = new AsyncOperation();
        MainThread.Post(
            static op =>
            {
                var candidates = LetGo();
                // Only a full collection tells which let-go resources nothing refers to any more;
                // callers ask for this at the few points where a stall is expected (the end of an update).
#pragma warning disable RS0030
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
#pragma warning restore RS0030
                foreach (var (file, weak) in candidates)
                {
                    if (weak.TryGetTarget(out var asset) && EngineObject.IsAlive(asset))
                    {
                        Loaded[file] = asset;
                    }
                }

                op.Complete();
            },
            operation);
        return operation;
    }

    /// <summary>
    /// The file a resource path names, or null. Paths that are empty, rooted, or have empty,
    /// "." or ".." parts are refused, so a path from outside can never leave the folder.
    /// </summary>
    public static string? FindFile(string? path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsValidPath(path))
        {
            if (!string.IsNullOrEmpty(path))
            {
                Debug.LogWarning($"BuiltInResources : refused resource path \"{path}\"");
            }

            return null;
        }

        var parts = path.Split('/');
        var folder = RootDirectory;
        for (int i = 0; i < parts.Length - 1; i++)
        {
            folder = MatchEntry(Directory.Exists(folder) ? Directory.GetDirectories(folder) : [], parts[i], withExtension: false);
            if (folder == null)
            {
                return null;
            }
        }

        var files = Directory.Exists(folder) ? Directory.GetFiles(folder) : [];
        return MatchEntry(files.Where(f => Serves(f, type)), parts[^1], withExtension: true);
    }

    /// <summary>Drops every loaded resource; used when the install folder changes.</summary>
    internal static void ForgetAll()
    {
        Loaded.Clear();
        Loading.Clear();
    }

    /// <summary>Loads a resource for a template that refers to it; errors propagate to the outermost load.</summary>
    internal static EngineObject? LoadOrThrow(string? path, Type type)
    {
        var file = FindFile(path, type);
        if (file == null)
        {
            return null;
        }

        var kind = KindOf(file);
        if (kind == typeof(Sprite) && typeof(Texture).IsAssignableTo(type) && !typeof(Sprite).IsAssignableTo(type))
        {
            kind = typeof(Texture);
        }

        return LoadFile(file, kind);
    }

    private static EngineObject LoadFile(string file, Type kind)
    {
        // A described image is cached twice, as its texture and as its sprite.
        string key = kind == typeof(Sprite) ? file + SpriteDescriptionSuffix : file;
        if (Loaded.TryGetValue(key, out var cached))
        {
            if (EngineObject.IsAlive(cached))
            {
                return cached;
            }

            Loaded.Remove(key);
        }

        if (!Loading.Add(key))
        {
            throw new TemplateLoadException(file, "the template refers to itself through its assets");
        }

        try
        {
            var asset = Read(file, kind);
            Loaded[key] = asset;
            return asset;
        }
        finally
        {
            Loading.Remove(key);
        }
    }

    private static EngineObject Read(string file, Type kind)
    {
        var bytes = File.ReadAllBytes(file);
        string name = Path.GetFileNameWithoutExtension(file);
        try
        {
            if (kind == typeof(SceneObject))
            {
                return TemplateReader.Read(file, bytes, LoadOrThrow);
            }

            if (kind == typeof(Texture))
            {
                return Texture.DecodeOrThrow(name, bytes);
            }

            if (kind == typeof(Sprite))
            {
                var texture = (Texture)LoadFile(file, typeof(Texture));
                var description = SpriteDescription.Parse(File.ReadAllText(SpriteDescriptionOf(file)));
                return Sprite.Create(name, texture, description, file);
            }

            if (kind == typeof(SpriteAtlas))
            {
                return SpriteAtlas.Read(name, new TextResource(name, bytes).Text, path => (Texture?)LoadOrThrow(path, typeof(Texture)), file);
            }
        }
        catch (InvalidDataException e)
        {
            throw new TemplateLoadException(file, e.Message, e);
        }

        if (ReadAnimationData(file, bytes) is { } animationData)
        {
            return animationData;
        }

        if (ReadAudio(file, bytes) is { } audio)
        {
            return audio;
        }

        return new TextResource(name, bytes);
    }

    private static Type KindOf(string file)
    {
        var extension = Path.GetExtension(file);
        if (extension.Equals(TemplateExtension, StringComparison.OrdinalIgnoreCase))
        {
            return typeof(SceneObject);
        }

        if (extension.Equals(ImageExtension, StringComparison.OrdinalIgnoreCase))
        {
            return File.Exists(SpriteDescriptionOf(file)) ? typeof(Sprite) : typeof(Texture);
        }

        if (extension.Equals(SpriteAtlas.Extension, StringComparison.OrdinalIgnoreCase))
        {
            return typeof(SpriteAtlas);
        }

        return AnimationKindOf(file) ?? AudioKindOf(file) ?? typeof(TextResource);
    }

    // Whether a file can give a resource of the asked type: a described image gives its texture too.
    private static bool Serves(string file, Type type)
    {
        var kind = KindOf(file);
        return kind.IsAssignableTo(type) || (kind == typeof(Sprite) && typeof(Texture).IsAssignableTo(type));
    }

    private static string SpriteDescriptionOf(string image) => Path.ChangeExtension(image, null) + SpriteDescriptionSuffix;

    private static bool IsValidPath([NotNullWhen(true)] string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\\') || path.Contains('\0') || Path.IsPathRooted(path))
        {
            return false;
        }

        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The entry named <paramref name="name"/> in any case; an exact match wins, then the first in ordinal order.</summary>
    private static string? MatchEntry(IEnumerable<string> entries, string name, bool withExtension)
    {
        string? best = null;
        foreach (var entry in entries)
        {
            var entryName = withExtension ? Path.GetFileNameWithoutExtension(entry) : Path.GetFileName(entry);
            if (!entryName.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            bool exact = entryName.Equals(name, StringComparison.Ordinal);
            bool bestExact = best != null && (withExtension ? Path.GetFileNameWithoutExtension(best) : Path.GetFileName(best)).Equals(name, StringComparison.Ordinal);
            if (best == null || (exact && !bestExact) || (exact == bestExact && string.CompareOrdinal(entry, best) < 0))
            {
                best = entry;
            }
        }

        return best;
    }

    // Kept out of line so that no reference to a resource lingers in the caller's frame while the collector runs.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<(string File, WeakReference<EngineObject> Asset)> LetGo()
    {
        var candidates = new List<(string, WeakReference<EngineObject>)>(Loaded.Count);
        foreach (var (file, asset) in Loaded)
        {
            candidates.Add((file, new WeakReference<EngineObject>(asset)));
        }

        Loaded.Clear();
        return candidates;
    }
}
