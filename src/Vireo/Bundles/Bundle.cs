using System.IO.Compression;

using Vireo.Core;
using Vireo.Media;
using Vireo.Resources;
using Vireo.Scene;
using Vireo.Templates;

namespace Vireo.Bundles;

/// <summary>
/// An open bundle: a zip file whose entries are named "assets/resources/&lt;path&gt;&lt;ext&gt;" in
/// lower case, with a <see cref="BundleManifest"/>. Nothing is extracted: the file stays open and
/// each asset is read from it when loaded, its size and CRC-32 checked. An asset is named by its
/// entry name or by its path below "assets/resources/" without extension, in any case. Templates
/// (".prefab") load as scene objects outside the scene, shaders (".shader") as
/// <see cref="Shader"/>s, other entries as <see cref="TextResource"/>s; a
/// template's "$asset" is looked for in this bundle, then in its open dependencies. After
/// <see cref="Unload"/> every call throws <see cref="MissingReferenceException"/>.
/// </summary>
/// <remarks>
/// Zip reads run on pool threads for the asynchronous forms, so the archive is only touched under
/// <see cref="_gate"/>; objects are built on the main thread.
/// </remarks>
public sealed partial class Bundle : EngineObject
{
    public const string AssetPrefix = "assets/resources/";

    /// <summary>The cap on a manifest's size: it is read whole before anything else of the bundle.</summary>
    public const long MaxManifestBytes = 16L * 1024 * 1024;

    /// <summary>The default of <see cref="MaxEntryBytes"/>: 256 MiB.</summary>
    public const long DefaultMaxEntryBytes = 256L * 1024 * 1024;

    private static long _maxEntryBytes = DefaultMaxEntryBytes;

    // What a read of an entry allocates before the stream has shown it holds more.
    private const int FirstReadBytes = 64 * 1024;

    private static readonly Dictionary<string, Bundle> Open = new(StringComparer.OrdinalIgnoreCase);

    // Opens and reads on pool threads that have not yet posted their result to the main thread.
    private static int _inFlight;

    private readonly object _gate = new();
    private readonly Dictionary<string, ZipArchiveEntry> _entries;
    private readonly Dictionary<string, EngineObject> _loaded = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _building = new(StringComparer.OrdinalIgnoreCase);
    private Dictionary<string, List<string>>? _byStem;
    private readonly BundleManifest _manifest;
    private BundleFileStream? _file;
    private ZipArchive? _archive;

    private Bundle(string name, string file, BundleFileStream stream, ZipArchive archive, BundleManifest manifest)
        : base(name)
    {
        FilePath = file;
        _file = stream;
        _archive = archive;
        _manifest = manifest;
        _entries = new Dictionary<string, ZipArchiveEntry>(archive.Entries.Count, StringComparer.OrdinalIgnoreCase);
        foreach (var entry in archive.Entries)
        {
            if (!entry.FullName.EndsWith('/'))
            {
                _entries.TryAdd(entry.FullName, entry);
            }
        }
    }

    /// <summary>The file the bundle was opened from.</summary>
    public string FilePath { get; }

    public BundleManifest Manifest => IsDestroyed ? throw Missing() : _manifest;

    /// <summary>
    /// Opens and asset reads still running on pool threads. At 0 every one has posted its result,
    /// which the end of the next frame delivers; frame-exact tests wait for that between frames.
    /// </summary>
    public static int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>
    /// The largest uncompressed size an entry may have. A zip's directory says what an entry
    /// holds, but a downloaded bundle can say anything, and a few kilobytes of deflate can claim
    /// or produce gigabytes; an entry past the cap is refused before it is read.
    /// </summary>
    public static long MaxEntryBytes
    {
        get => Interlocked.Read(ref _maxEntryBytes);
        set => Interlocked.Exchange(ref _maxEntryBytes, value > 0 ? Math.Min(value, Array.MaxLength) : throw new ArgumentOutOfRangeException(nameof(value), value, "the cap must be above 0"));
    }

    /// <summary>The bundles open now.</summary>
    public static IReadOnlyCollection<Bundle> AllLoaded => Open.Values;

    /// <summary>The open bundle of that name (any case), or null.</summary>
    public static Bundle? Find(string name) => Open.TryGetValue(name, out var bundle) ? bundle : null;

    /// <summary>Opens a bundle now; null when it cannot be opened (the reason is logged).</summary>
    public static Bundle? LoadFromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var opened = OpenFile(path, out string? problem);
        return Register(path, opened, problem);
    }

    /// <summary>Opens a bundle on a pool thread; the request completes on the main thread.</summary>
    public static BundleCreateRequest LoadFromFileAsync(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var request = new BundleCreateRequest(path);
        Interlocked.Increment(ref _inFlight);
        ThreadPool.QueueUserWorkItem(
            static r =>
            {
                var opened = OpenFile(r.Path, out string? problem);
                MainThread.Post(static x => x.Request.Finish(Register(x.Request.Path, x.Opened, x.Problem)), (Request: r, Opened: opened, Problem: problem));
                Interlocked.Decrement(ref _inFlight);
            },
            request,
            preferLocal: false);
        return request;
    }

    /// <summary>Unloads every open bundle.</summary>
    public static void UnloadAllBundles(bool unloadAllLoadedObjects)
    {
        foreach (var bundle in Open.Values.ToArray())
        {
            bundle.Unload(unloadAllLoadedObjects);
        }
    }

    public bool Contains(string name)
    {
        CheckAlive();
        return _entries.ContainsKey(name);
    }

    public string[] GetAllAssetNames()
    {
        CheckAlive();
        return [.. _entries.Keys.Where(static k => k.StartsWith(AssetPrefix, StringComparison.OrdinalIgnoreCase))];
    }

    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));

    public T? LoadAsset<T>(string name)
        where T : EngineObject => (T?)LoadAsset(name, typeof(T));

    /// <summary>The asset of that entry name (any case), or null when there is none or it cannot be read (logged).</summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        CheckAlive();
        try
        {
            return LoadEntry(EntryOf(name, type), type);
        }
        catch (Exception e) when (e is TemplateLoadException or InvalidDataException or IOException)
        {
            Debug.LogError("Bundle.LoadAsset : " + Name + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Reads the asset on a pool thread and builds it on the main thread.</summary>
    public BundleAssetRequest LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        CheckAlive();
        var request = new BundleAssetRequest(this, EntryOf(name, type), type);
        if (_loaded.ContainsKey(request.Name) || !_entries.ContainsKey(request.Name) || !KindOf(request.Name).IsAssignableTo(type))
        {
            MainThread.Post(static r => r.Owner.FinishAsync(r), request);
            return request;
        }

        Interlocked.Increment(ref _inFlight);
        ThreadPool.QueueUserWorkItem(
            static r =>
            {
                try
                {
                    r.Bytes = r.Owner.ReadEntryLocked(r.Name);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // Anything escaping a pool thread ends the process: a damaged entry is
                    // this request's failure only.
                    r.Problem = e.Message;
                }

                MainThread.Post(static x => x.Owner.FinishAsync(x), r);
                Interlocked.Decrement(ref _inFlight);
            },
            request,
            preferLocal: false);
        return request;
    }

    /// <summary>The entry that holds a scene the manifest names, or null when it names none.</summary>
    public string? FindScene(string sceneName)
    {
        CheckAlive();
        return Manifest.Scenes.TryGetValue(sceneName, out string? entry) ? entry : null;
    }

    /// <summary>
    /// An entry's checked bytes, from any thread; null when the bundle was unloaded meanwhile.
    /// Throws <see cref="InvalidDataException"/> for a missing or damaged entry, or one larger
    /// than <paramref name="cap"/> or <see cref="MaxEntryBytes"/>.
    /// </summary>
    internal byte[]? ReadEntry(string key, long cap)
    {
        lock (_gate)
        {
            if (_archive == null)
            {
                return null;
            }

            return _entries.TryGetValue(key, out var entry) ? ReadChecked(entry, Math.Min(cap, MaxEntryBytes)) : throw new InvalidDataException($"{Name}: there is no entry \"{key}\"");
        }
    }

    /// <summary>Closes the file; with <paramref name="unloadAllLoadedObjects"/> the assets taken from it are destroyed too. Pending asynchronous loads end empty.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed)
        {
            return;
        }

        lock (_gate)
        {
            _archive?.Dispose();
            _file?.Dispose();
            _archive = null;
            _file = null;
        }

        if (Open.TryGetValue(Name, out var open) && ReferenceEquals(open, this))
        {
            Open.Remove(Name);
        }

        if (unloadAllLoadedObjects)
        {
            foreach (var asset in _loaded.Values)
            {
                DestroyImmediate(asset);
            }
        }

        _loaded.Clear();
        MarkDestroyed();
    }

    /// <summary>Resolves a template's "$asset" in this bundle, then in its dependencies, each of which must be open.</summary>
    internal EngineObject? Resolve(string path, Type type, string from)
    {
        var found = FindLocal(path, type);
        if (found != null)
        {
            return found;
        }

        foreach (string dependency in Manifest.Dependencies)
        {
            var other = Find(dependency) ?? throw new TemplateLoadException(from, $"\"{path}\" is not in the bundle \"{Name}\", and its dependency \"{dependency}\" is not open");
            found = other.FindLocal(path, type);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    private static (BundleFileStream Stream, ZipArchive Archive, BundleManifest Manifest)? OpenFile(string path, out string? problem)
    {
        BundleFileStream? stream = null;
        try
        {
            stream = new BundleFileStream(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read));
            var archive = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
            try
            {
                var entry = archive.GetEntry(BundleManifest.EntryName) ?? throw new InvalidDataException("it has no " + BundleManifest.EntryName);
                var manifest = BundleManifest.Parse(ReadChecked(entry, Math.Min(MaxManifestBytes, MaxEntryBytes)));
                problem = null;
                return (stream, archive, manifest);
            }
            catch
            {
                archive.Dispose();
                throw;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // This runs on a pool thread for the asynchronous open, where anything that escapes
            // ends the process; whatever a damaged file makes the zip reader or the manifest
            // reader throw is that bundle's failure to open, nothing more.
            stream?.Dispose();
            problem = e.Message;
            return null;
        }
    }

    private static Bundle? Register(string path, (BundleFileStream Stream, ZipArchive Archive, BundleManifest Manifest)? opened, string? problem)
    {
        if (opened is not { } o)
        {
            Debug.LogError($"Bundle.LoadFromFile : cannot open \"{path}\": {problem}");
            return null;
        }

        string name = o.Manifest.Name ?? System.IO.Path.GetFileName(path);
        if (Open.ContainsKey(name))
        {
            o.Archive.Dispose();
            Debug.LogError($"Bundle.LoadFromFile : cannot open \"{path}\": a bundle named \"{name}\" is already open");
            return null;
        }

        var bundle = new Bundle(name, path, o.Stream, o.Archive, o.Manifest);
        Open[name] = bundle;
        return bundle;
    }

    /// <summary>
    /// An entry's bytes, refused past <paramref name="cap"/> or unless its length and CRC-32 match
    /// the zip's directory. The buffer grows with what the stream gives, never ahead of it, so
    /// a declared length the data does not hold costs nothing, and data beyond the declared
    /// length stops the read one byte past it.
    /// </summary>
    private static byte[] ReadChecked(ZipArchiveEntry entry, long cap)
    {
        long declared = entry.Length;
        if (declared > cap)
        {
            throw new InvalidDataException($"the entry \"{entry.FullName}\" declares {declared} bytes, more than the cap of {cap} bytes");
        }

        int length = (int)declared;
        var bytes = new byte[Math.Min(length, FirstReadBytes)];
        int filled = 0;

        // Where a byte past the declared length would land. A span read goes straight to the
        // inflater; the stream's ReadByte asks it for one byte and then reads into a new array.
        Span<byte> beyond = stackalloc byte[1];
        using (var stream = entry.Open())
        {
            while (true)
            {
                if (filled == bytes.Length)
                {
                    if (filled == length)
                    {
                        // The data must end here; one byte more is a lie about its length.
                        if (stream.Read(beyond) > 0)
                        {
                            throw new InvalidDataException($"the entry \"{entry.FullName}\" holds more than its {length} bytes");
                        }

                        break;
                    }

                    Array.Resize(ref bytes, (int)Math.Min(length, (long)bytes.Length * 2));
                }

                int read = stream.Read(bytes.AsSpan(filled));
                if (read == 0)
                {
                    throw new InvalidDataException($"the entry \"{entry.FullName}\" ends after {filled} of its {length} bytes");
                }

                filled += read;
            }
        }

        if (System.IO.Hashing.Crc32.HashToUInt32(bytes) != entry.Crc32)
        {
            throw new InvalidDataException($"the entry \"{entry.FullName}\" fails its CRC-32 check");
        }

        return bytes;
    }

    private static Type KindOf(string entry) =>
        entry.EndsWith(BuiltInResources.TemplateExtension, StringComparison.OrdinalIgnoreCase) ? typeof(SceneObject) : MediaKindOf(entry) ?? typeof(TextResource);

    /// <summary>
    /// The entry an asset name means: the entry of that name, else the first entry of a fitting
    /// kind whose path below <see cref="AssetPrefix"/> without extension is the name; the name
    /// itself when neither exists (the load then finds nothing).
    /// </summary>
    private string EntryOf(string name, Type type)
    {
        if (_entries.ContainsKey(name))
        {
            return name;
        }

        if (StemIndex().TryGetValue(AssetPrefix + name, out var candidates))
        {
            foreach (string entry in candidates)
            {
                if (KindOf(entry).IsAssignableTo(type))
                {
                    return entry;
                }
            }
        }

        return name;
    }

    /// <summary>Entries by their name without extension; made on the first lookup that needs it.</summary>
    private Dictionary<string, List<string>> StemIndex()
    {
        if (_byStem != null)
        {
            return _byStem;
        }

        _byStem = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase);
        foreach (string key in _entries.Keys)
        {
            int dot = key.LastIndexOf('.');
            string keyStem = dot > key.LastIndexOf('/') ? key[..dot] : key;
            if (!_byStem.TryGetValue(keyStem, out var list))
            {
                _byStem[keyStem] = list = [];
            }

            list.Add(key);
        }

        return _byStem;
    }

    private EngineObject? FindLocal(string path, Type type)
    {
        string stem = AssetPrefix + path;
        if (_entries.ContainsKey(stem) && Fits(stem, type))
        {
            return LoadEntry(stem, type);
        }

        if (StemIndex().TryGetValue(stem, out var candidates))
        {
            foreach (string entry in candidates)
            {
                if (Fits(entry, type))
                {
                    return LoadEntry(entry, type);
                }
            }
        }

        return null;
    }

    // A template's sprite field may name a picture the manifest describes as a sprite: it is an
    // image entry, and what it loads as decides whether it fits.
    private bool Fits(string entry, Type type)
        => KindOf(entry).IsAssignableTo(type) || (type == typeof(Sprite) && KindOf(entry) == typeof(Texture));

    private EngineObject? LoadEntry(string key, Type type)
    {
        if (_loaded.TryGetValue(key, out var cached) && IsAlive(cached))
        {
            return type.IsInstanceOfType(cached) ? cached : null;
        }

        if (!_entries.ContainsKey(key) || !Fits(key, type))
        {
            return null;
        }

        return Build(key, ReadEntryLocked(key)!);
    }

    private EngineObject Build(string key, byte[] bytes)
    {
        // A template's "$asset" or an atlas's texture may name an entry that is being built
        // further up this very build; following it would never end.
        if (!_building.Add(key))
        {
            string from = Name + ":" + key;
            throw KindOf(key) == typeof(SceneObject)
                ? new TemplateLoadException(from, "the template refers to itself through its assets")
                : new InvalidDataException(from + ": it refers to itself through its assets");
        }

        try
        {
            var asset = BuildEntry(key, bytes);
            _loaded[key] = asset;
            return asset;
        }
        finally
        {
            _building.Remove(key);
        }
    }

    private EngineObject BuildEntry(string key, byte[] bytes)
    {
        var kind = KindOf(key);
        if (kind == typeof(TextResource))
        {
            return new TextResource(System.IO.Path.GetFileNameWithoutExtension(key), bytes);
        }

        if (kind != typeof(SceneObject))
        {
            return BuildMedia(key, bytes, kind);
        }

        string from = Name + ":" + key;
        return TemplateReader.Read(from, bytes, (p, t) => Resolve(p, t, from));
    }

    private byte[]? ReadEntryLocked(string key)
    {
        lock (_gate)
        {
            if (_archive == null)
            {
                return null;
            }

            // A template is refused at its own cap before it is read, not after.
            long cap = KindOf(key) == typeof(SceneObject) ? Math.Min(TemplateReader.MaxBytes, MaxEntryBytes) : MaxEntryBytes;
            return _entries.TryGetValue(key, out var entry) ? ReadChecked(entry, cap) : null;
        }
    }

    private void FinishAsync(BundleAssetRequest request)
    {
        if (IsDestroyed)
        {
            request.Finish(null);
            return;
        }

        try
        {
            if (request.Problem != null)
            {
                throw new InvalidDataException(request.Problem);
            }

            if (request.Bytes != null && !_loaded.ContainsKey(request.Name))
            {
                Build(request.Name, request.Bytes);
            }

            request.Finish(LoadEntry(request.Name, request.Type));
        }
        catch (Exception e) when (e is TemplateLoadException or InvalidDataException or IOException)
        {
            Debug.LogError("Bundle.LoadAssetAsync : " + Name + ": " + e.Message);
            request.Finish(null);
        }
    }

    private void CheckAlive()
    {
        if (IsDestroyed)
        {
            throw Missing();
        }
    }

    private MissingReferenceException Missing() => new($"the bundle \"{Name}\" has been unloaded");
}
