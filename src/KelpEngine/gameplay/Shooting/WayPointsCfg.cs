using System.Globalization;
using System.Numerics;
using System.Text.Json;

using KelpEngine.Asset;

using Vireo.Core;
using Vireo.Media;
using Vireo.Resources;

namespace Kelp.Game;

/// <summary>
/// The shooting game's path table: every path by id and the two looks of a target (normal and
/// hit). It is a data record (".asset") read through the asset service; its JSON is
/// <c>{"Ways": [{"PathID": "a", "Length": 10, "Points": [[x, y, z], ...]}, ...],
/// "NormalMat": "asset/path", "RedMat": "asset/path"}</c>, the materials named by asset path.
/// A table that cannot be read whole (a duplicate id, a malformed path) is refused with one
/// error line and an earlier table stays loaded.
/// </summary>
public sealed class WayPointsCfg
{
    private static WayPointsCfg? _instance;
    private static BaseAsset? _asset;

    private readonly Dictionary<string, Way> _waysDic = new(StringComparer.Ordinal);
    private readonly List<BaseAsset> _materialAssets = [];

    private WayPointsCfg()
    {
    }

    /// <summary>The loaded table; when none is loaded, an error line and null.</summary>
    public static WayPointsCfg? Instance
    {
        get
        {
            if (_instance == null)
            {
                Debug.LogError("Not load asset yet, please call WayPointsCfg.Load(assetpath) first!");
            }

            return _instance;
        }
    }

    /// <summary>Whether a table is loaded, without the error line of <see cref="Instance"/>.</summary>
    public static bool IsLoaded => _instance != null;

    public List<Way> Ways { get; } = [];

    public Material? NormalMat { get; private set; }

    public Material? RedMat { get; private set; }

    public Way? this[string path] => GetWay(path);

    /// <summary>Loads the table at <paramref name="assetPath"/> and makes it the instance, handing a table loaded before back.</summary>
    public static void Load(string assetPath)
    {
        var service = AssetService.GetInstance();
        var asset = service.LoadPrimitiveAsset(assetPath, LifeType.Immediate);
        if (asset?.Resource?.Content == null)
        {
            if (asset != null)
            {
                service.Unload(asset);
            }

            return;
        }

        var table = new WayPointsCfg();
        string? error = asset.Resource.Content is DataAsset data ? table.Read(data.Root, service) : "it is not a data record";
        if (error != null)
        {
            Debug.LogError("WayPointsCfg.Load : " + error + " - " + assetPath);
            table.Release(service);
            service.Unload(asset);
            return;
        }

        Unload();
        _instance = table;
        _asset = asset;
    }

    /// <summary>
    /// Makes a table read from <paramref name="record"/> the instance without the asset service
    /// (for tools and measurements); its materials are left out. False, with the error line,
    /// when it cannot be read whole.
    /// </summary>
    public static bool LoadRecord(DataAsset record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var table = new WayPointsCfg();
        string? error = table.Read(record.Root, null);
        if (error != null)
        {
            Debug.LogError("WayPointsCfg.Load : " + error + " - " + record.Name);
            return false;
        }

        Unload();
        _instance = table;
        return true;
    }

    /// <summary>Hands the table's resources back and forgets the instance.</summary>
    public static void Unload()
    {
        if (_asset != null)
        {
            var service = AssetService.GetInstance();
            _instance?.Release(service);
            service.Unload(_asset);
        }

        _asset = null;
        _instance = null;
    }

    public Way? GetWay(string path) => path != null && _waysDic.TryGetValue(path, out var way) ? way : null;

    /// <summary>A path chosen uniformly, or null when the table has none.</summary>
    public Way? GetRandomWay() => Ways.Count == 0 ? null : Ways[EngineRandom.Range(0, Ways.Count)];

    /// <summary>The id of a path chosen uniformly, or null when the table has none.</summary>
    public string? GetRandomWayID() => GetRandomWay()?.PathID;

    private void Release(AssetService service)
    {
        _waysDic.Clear();
        foreach (var asset in _materialAssets)
        {
            service.Unload(asset);
        }

        _materialAssets.Clear();
        NormalMat = null;
        RedMat = null;
    }

    /// <summary>Fills the table from its record; gives what is wrong, or null.</summary>
    private string? Read(JsonElement root, AssetService? service)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("Ways", out var ways) || ways.ValueKind != JsonValueKind.Array)
        {
            return "\"Ways\" is missing or not a list";
        }

        int index = 0;
        foreach (var item in ways.EnumerateArray())
        {
            var way = ReadWay(item, index, out string? error);
            if (way == null)
            {
                return error;
            }

            if (!_waysDic.TryAdd(way.PathID, way))
            {
                return "duplicate path id \"" + way.PathID + "\"";
            }

            Ways.Add(way);
            index++;
        }

        if (service == null)
        {
            return null;
        }

        NormalMat = ReadMaterial(root, "NormalMat", service, out string? normalError);
        if (normalError != null)
        {
            return normalError;
        }

        RedMat = ReadMaterial(root, "RedMat", service, out string? redError);
        return redError;
    }

    private static Way? ReadWay(JsonElement item, int index, out string? error)
    {
        string at = "path " + index.ToString(CultureInfo.InvariantCulture);
        error = null;
        if (item.ValueKind != JsonValueKind.Object
            || !item.TryGetProperty("PathID", out var id) || id.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(id.GetString()))
        {
            error = at + " has no \"PathID\"";
            return null;
        }

        at += " (\"" + id.GetString() + "\")";
        if (!item.TryGetProperty("Length", out var length) || length.ValueKind != JsonValueKind.Number
            || !float.IsFinite(length.GetSingle()) || length.GetSingle() < 0)
        {
            error = at + " has no finite \"Length\" of 0 or more";
            return null;
        }

        var points = new List<Vector3>();
        if (item.TryGetProperty("Points", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array)
            {
                error = at + ": \"Points\" is not a list";
                return null;
            }

            foreach (var p in list.EnumerateArray())
            {
                if (!ReadPoint(p, out var point))
                {
                    error = at + ": a point is not 2 or 3 finite numbers";
                    return null;
                }

                points.Add(point);
            }
        }

        var way = new Way();
        way.Init(id.GetString()!, length.GetSingle(), points);
        return way;
    }

    private static bool ReadPoint(JsonElement p, out Vector3 point)
    {
        point = default;
        if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() is < 2 or > 3)
        {
            return false;
        }

        Span<float> v = [0, 0, 0];
        int i = 0;
        foreach (var e in p.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !float.IsFinite(v[i] = e.GetSingle()))
            {
                return false;
            }

            i++;
        }

        point = new Vector3(v[0], v[1], v[2]);
        return true;
    }

    private Material? ReadMaterial(JsonElement root, string field, AssetService service, out string? error)
    {
        error = null;
        if (!root.TryGetProperty(field, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (value.ValueKind != JsonValueKind.String)
        {
            error = "\"" + field + "\" is not an asset path";
            return null;
        }

        var asset = service.LoadPrimitiveAsset(value.GetString()!, LifeType.Immediate);
        if (asset == null)
        {
            error = "\"" + field + "\" names no asset: " + value.GetString();
            return null;
        }

        _materialAssets.Add(asset);
        if (asset.Resource?.Content is not Material material)
        {
            error = "\"" + field + "\" is not a material: " + value.GetString();
            return null;
        }

        return material;
    }
}
