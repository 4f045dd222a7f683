/*
 * Apply drives the whole stage. It sorts the files into bundles and loose resources, reads every
 * bundle's settings, checks the dependency graph, builds the zips and then adds the configuration.
 * Each BundleInput gathers the files of one bundle folder and turns them into a zip and a resource
 * list, while a map of scene owners is shared by all bundles. Loose files pass to the output
 * unchanged. The name checks come late because they compare finished packs and served names with
 * one another. A refused input ends the run with a PackException.
 */
using System.Text.Json;

namespace HallPack;

/// <summary>
/// Turns the scanned input into the lobby's resource packs. Each folder named "*.ab" becomes a
/// bundle served at its path in lower case (so the client's outside test and its open name the
/// same file); its own "bundle.json" gives the pack's life, flags and dependencies, its ".scene"
/// files become the bundle's scenes and "&lt;name&gt;.sprite.json" files the sprite descriptions of
/// the texture "&lt;name&gt;.*" beside them. Every other file is a resource of one binary pack with
/// the empty path, so it is read where it lies in the update folder. The configuration
/// "LobbyResCfg.bytes" that lists them all is added. Refused: two resources with one path (any
/// case, also when only their extensions differ), unknown, self or cyclic dependencies, and names
/// that the client would keep apart only by letter case.
/// </summary>
public static class ResourcePackStage
{
    /// <summary>
    /// Matched without regard to case, so "UI.AB/x.png" also belongs to a bundle, served as
    /// "ui.ab".
    /// </summary>
    public const string BundleSuffix = ".ab";
    public const string SceneExtension = ".scene";
    /// <summary>
    /// Inside a bundle such a file is no resource of its own: Build attaches its JSON to a
    /// texture's entry. Outside a bundle it is an ordinary loose resource.
    /// </summary>
    public const string SpriteSuffix = ".sprite.json";
    /// <summary>
    /// Put before the lower-case relative path to form an entry name: "Icons/Gold.png" becomes
    /// "assets/resources/icons/gold.png".
    /// </summary>
    public const string AssetPrefix = "assets/resources/";

    /// <summary>
    /// An empty input is returned as it came, without a configuration. Otherwise the result is a
    /// new list in ordinal name order, and the given list is left unchanged.
    /// </summary>
    public static List<ContentFile> Apply(List<ContentFile> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        if (files.Count == 0)
        {
            return files;
        }

        var output = new List<ContentFile>();
        // Keyed by served path and sorted, so the settings are read in path order, whatever the
        // order of the input files.
        var bundles = new SortedDictionary<string, BundleInput>(StringComparer.Ordinal);
        var binary = new List<PackResource>();
        foreach (var file in files)
        {
            string? folder = BundleFolderOf(file.Name);
            if (folder == null)
            {
                // The whole name is compared, so a file of this name in a subfolder passes.
                if (string.Equals(file.Name, PackConfigWriter.FileName, StringComparison.OrdinalIgnoreCase))
                {
                    throw new PackException("'" + file.Name + "' is a name the pack writes itself; rename or remove it in the input folder");
                }

                binary.Add(ResourceOf(file.Name));
                output.Add(file);
                continue;
            }

            // The folded key brings "UI.ab" and "ui.ab" to the same entry, where the ordinal
            // comparison with the first spelling refuses the second.
            string served = folder.ToLowerInvariant();
            if (!bundles.TryGetValue(served, out var bundle))
            {
                bundles[served] = bundle = new BundleInput(folder, served);
            }
            else if (!string.Equals(bundle.Folder, folder, StringComparison.Ordinal))
            {
                throw new PackException("'" + bundle.Folder + "' and '" + folder + "' differ only in letter case; both would be served as '" + served + "'");
            }

            // The extra 1 skips the slash: "ui.ab/icons/a.png" in the folder "ui.ab" is kept as
            // "icons/a.png".
            bundle.Files.Add((file.Name[(folder.Length + 1)..], file));
        }

        var packs = new List<PackRecord>();
        var built = new Dictionary<string, (BundleInput Input, BundleSettings Settings)>(StringComparer.Ordinal);
        foreach (var bundle in bundles.Values)
        {
            // All settings are read before any check, because a bundle may depend on one that
            // sorts after it.
            built[bundle.Served] = (bundle, bundle.ReadSettings());
        }

        CheckDependencies(built);
        // One map for all bundles, since a scene name has to be unique across the whole input, not
        // just within its bundle.
        var sceneOwners = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (served, (input, settings)) in built)
        {
            var (zip, resources) = input.Build(settings, sceneOwners);
            // A bundle without dependencies passes null, not an empty string; several are joined
            // with commas.
            packs.Add(new PackRecord(PackRecord.Bundle, served, resources, settings.Flags, settings.Life, settings.Dependencies.Count == 0 ? null : string.Join(",", settings.Dependencies)));
            output.Add(new ContentFile(served, input.Folder, zip));
        }

        // Added even when every file belongs to a bundle; its resource list is then empty.
        packs.Add(new PackRecord(PackRecord.Binary, string.Empty, binary));
        CheckOneOwner(packs);
        // Written once all packs are known, and added before the sort so that it is ordered and
        // name-checked like the other files.
        output.Add(new ContentFile(PackConfigWriter.FileName, PackConfigWriter.FileName, PackConfigWriter.Write(packs)));
        output.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        CheckServedNames(output);
        return output;
    }

    /// <summary>
    /// A resource path and extension as the client splits a requested name: the extension runs
    /// from the last point. A name whose last point lies in a folder name or ends it would be
    /// split so that the two parts no longer name the file, so it is refused.
    /// </summary>
    public static PackResource ResourceOf(string name)
    {
        int slash = name.LastIndexOf('/');
        int dot = name.LastIndexOf('.');
        // No point, or only a leading one, means no extension: "data" and ".cfg" stay whole as
        // paths. Otherwise "a/b.c.png" splits into "a/b.c" and ".png", while "v1.2/readme" is
        // refused below because its point at 2 lies before the slash at 4.
        if (dot <= 0)
        {
            return new PackResource(name, string.Empty);
        }

        if (dot < slash || dot == name.Length - 1)
        {
            throw new PackException("'" + name + "' cannot be a resource: the client takes the text after its last point as the extension, "
                + (dot == name.Length - 1 ? "and the name ends with it" : "and that point is in a folder name"));
        }

        return new PackResource(name[..dot], name[dot..]);
    }

    /// <summary>The outermost folder of the name that ends in ".ab", or null.</summary>
    private static string? BundleFolderOf(string name)
    {
        // Prefixes are tried from the left, so "a.ab/b.ab/x" gives "a.ab" and the inner folder is
        // just part of the relative path. Only text before a slash is tested, so a plain file
        // named "x.ab" is no bundle.
        for (int end = name.IndexOf('/'); end >= 0; end = name.IndexOf('/', end + 1))
        {
            if (name.AsSpan(0, end).EndsWith(BundleSuffix, StringComparison.OrdinalIgnoreCase))
            {
                return name[..end];
            }
        }

        return null;
    }

    /// <summary>
    /// The first pass makes sure that each dependency is a key of the map, compared exactly with
    /// the served path. Visit relies on this when it indexes the map.
    /// </summary>
    private static void CheckDependencies(Dictionary<string, (BundleInput Input, BundleSettings Settings)> bundles)
    {
        foreach (var (served, (_, settings)) in bundles)
        {
            foreach (string dependency in settings.Dependencies)
            {
                if (dependency == served)
                {
                    throw new PackException("the bundle '" + served + "' names itself as a dependency");
                }

                if (!bundles.ContainsKey(dependency))
                {
                    throw new PackException("the bundle '" + served + "' depends on '" + dependency + "', which is no bundle of the input");
                }
            }
        }

        // 0 unvisited, 1 on the current path, 2 done.
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        // The marks are shared between starts, so a bundle finished in one walk is not walked
        // again; the path begins empty each time.
        foreach (string start in bundles.Keys)
        {
            Visit(start, [], bundles, state);
        }
    }

    /// <summary>
    /// Depth-first walk that throws when it meets a bundle still on the current path. If c needs a,
    /// a needs b and b needs a, a walk from c has the path c, a, b, a; the message drops the
    /// leading c and shows "a -&gt; b -&gt; a".
    /// </summary>
    private static void Visit(string served, List<string> path, Dictionary<string, (BundleInput Input, BundleSettings Settings)> bundles, Dictionary<string, int> state)
    {
        state.TryGetValue(served, out int mark);
        if (mark == 2)
        {
            return;
        }

        // Added before the test for a cycle, so that the message ends with the repeated name.
        path.Add(served);
        if (mark == 1)
        {
            throw new PackException("the dependencies of the bundles form a cycle: " + string.Join(" -> ", path.SkipWhile(p => p != served)));
        }

        state[served] = 1;
        foreach (string dependency in bundles[served].Settings.Dependencies)
        {
            Visit(dependency, path, bundles, state);
        }

        // Marked done only after all its dependencies are; a bundle that two others share is then
        // skipped on the second visit and not taken for a cycle.
        state[served] = 2;
        path.RemoveAt(path.Count - 1);
    }

    /// <summary>
    /// Compares paths without extension over all packs. Paths in a bundle are relative to its
    /// folder, so "x.ab/ui/logo.png" clashes with a loose "ui/logo.txt". Scenes are not in these
    /// lists; Build checks their names.
    /// </summary>
    private static void CheckOneOwner(List<PackRecord> packs)
    {
        var owners = new Dictionary<string, (PackRecord Pack, PackResource Resource)>(StringComparer.OrdinalIgnoreCase);
        foreach (var pack in packs)
        {
            foreach (var resource in pack.Resources)
            {
                if (owners.TryGetValue(resource.Path, out var first))
                {
                    throw new PackException("two resources have the path '" + resource.Path + "' (the client names resources without extension and in any case): '"
                        + Shown(first.Pack, first.Resource) + "' and '" + Shown(pack, resource) + "'");
                }

                owners[resource.Path] = (pack, resource);
            }
        }
    }

    /// <summary>
    /// Names a bundled resource as "ui.ab:icons/gold.png" and a loose one, whose pack path is
    /// empty, as "icons/gold.png".
    /// </summary>
    private static string Shown(PackRecord pack, PackResource resource) =>
        (pack.Path.Length == 0 ? string.Empty : pack.Path + ":") + resource.Path + resource.Ext;

    /// <summary>The served names (bundles in lower case beside files as named) must not differ only in case anywhere along their paths.</summary>
    private static void CheckServedNames(List<ContentFile> output)
    {
        var folded = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var file in output)
        {
            // Checks each folder prefix and then the full name: "a/b/c.bin" gives "a", "a/b" and
            // "a/b/c.bin". A bundle "UI/menu.ab", served as "ui/menu.ab", is thus refused beside
            // "UI/readme.txt", because "ui" and "UI" differ only in case.
            for (int end = file.Name.IndexOf('/'); ; end = file.Name.IndexOf('/', end + 1))
            {
                string path = end < 0 ? file.Name : file.Name[..end];
                if (folded.TryGetValue(path, out string? first) && !string.Equals(first, path, StringComparison.Ordinal))
                {
                    throw new PackException("'" + first + "' and '" + path + "' differ only in letter case once bundles are served in lower case; the client cannot keep both");
                }

                folded[path] = path;
                if (end < 0)
                {
                    break;
                }
            }
        }
    }

    /// <summary>
    /// One bundle folder. Apply fills Files first, then calls ReadSettings, and calls Build only
    /// after the dependencies of all bundles are checked.
    /// </summary>
    private sealed class BundleInput(string folder, string served)
    {
        /// <summary>
        /// The spelling of the input, kept for messages and for telling apart two folders with the
        /// same served path.
        /// </summary>
        public string Folder { get; } = folder;

        public string Served { get; } = served;

        public List<(string Relative, ContentFile File)> Files { get; } = [];

        public BundleSettings ReadSettings()
        {
            foreach (var (relative, file) in Files)
            {
                // Only an exact match directly in the bundle folder counts; the same name in a
                // subfolder is packed as a resource. Without a match the defaults apply.
                if (relative == BundleSettings.FileName)
                {
                    return BundleSettings.Parse(ReadAll(file), file.Name);
                }
            }

            return BundleSettings.Default;
        }

        /// <summary>
        /// Works in two passes, because a sprite description may come before its texture in Files
        /// and can be matched only when all entries exist.
        /// </summary>
        public (byte[] Zip, List<PackResource> Resources) Build(BundleSettings settings, Dictionary<string, string> sceneOwners)
        {
            var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            // Scenes map a scene name to its zip entry; sprites map a texture's entry to the JSON
            // that describes it.
            var scenes = new Dictionary<string, string>(StringComparer.Ordinal);
            var sprites = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            var spriteFiles = new List<(string Relative, ContentFile File)>();
            var resources = new List<PackResource>();
            foreach (var (relative, file) in Files)
            {
                if (relative == BundleSettings.FileName)
                {
                    continue;
                }

                if (relative.EndsWith(SpriteSuffix, StringComparison.OrdinalIgnoreCase))
                {
                    spriteFiles.Add((relative, file));
                    continue;
                }

                string entry;
                if (relative.EndsWith(SceneExtension, StringComparison.OrdinalIgnoreCase))
                {
                    // The folder is dropped from the name but kept in the entry: "maps/Hall.scene"
                    // is the scene "Hall" in "scenes/maps/hall.scene". A second "Hall.scene" in
                    // any folder is therefore refused.
                    string scene = Path.GetFileNameWithoutExtension(relative);
                    if (sceneOwners.TryGetValue(scene, out string? owner))
                    {
                        throw new PackException("two scenes are named '" + scene + "': in '" + owner + "' and '" + file.Name + "'; scenes are loaded by name");
                    }

                    sceneOwners[scene] = file.Name;
                    entry = "scenes/" + relative.ToLowerInvariant();
                    scenes[scene] = entry;
                }
                else
                {
                    // The listed resource keeps its letter case; only the zip entry is lowered.
                    resources.Add(ResourceOf(relative));
                    entry = AssetPrefix + relative.ToLowerInvariant();
                }

                if (!entries.TryAdd(entry, ReadAll(file)))
                {
                    throw new PackException("'" + file.Name + "' and another file of '" + Folder + "' differ only in letter case");
                }
            }

            foreach (var (relative, file) in spriteFiles)
            {
                string stem = AssetPrefix + relative[..^SpriteSuffix.Length].ToLowerInvariant();
                // The rest after the stem must be a single extension: for "gold", "gold.png" fits
                // and "gold.big.png" does not. If several fit, the first in ordinal order wins, so
                // "gold.jpg" comes before "gold.png".
                string? texture = entries.Keys.Where(e => e.StartsWith(stem + ".", StringComparison.Ordinal) && e.IndexOf('.', stem.Length + 1) < 0).Order(StringComparer.Ordinal).FirstOrDefault()
                    ?? throw new PackException("'" + file.Name + "' describes the sprites of a texture '" + relative[..^SpriteSuffix.Length] + ".*' that the bundle lacks");
                byte[] json = ReadAll(file);
                try
                {
                    // Parsed only to refuse broken JSON at pack time; the bytes are stored as they
                    // were read.
                    using var check = JsonDocument.Parse(json);
                }
                catch (JsonException e)
                {
                    throw new PackException("'" + file.Name + "' is not valid JSON: " + e.Message, e);
                }

                sprites[texture] = json;
            }

            resources.Sort(static (a, b) => string.CompareOrdinal(a.Path, b.Path));
            return (BundleZipWriter.Write(Served, settings.Dependencies, scenes, sprites, entries), resources);
        }

        /// <summary>
        /// Turns read and access failures into a PackException that names the input file; other
        /// exceptions pass through.
        /// </summary>
        private static byte[] ReadAll(ContentFile file)
        {
            try
            {
                return File.ReadAllBytes(file.FullPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new PackException("cannot read '" + file.Name + "': " + e.Message, e);
            }
        }
    }
}
