using System.IO.Compression;
using System.Numerics;
using System.Text;
using System.Text.Json;

using Kelp.Game;

using KelpEngine.Asset;
using KelpEngine.Res;
using KelpEngine.Tests.Support;

using TestPeers;

using Vireo.Drawing;
using Vireo.Scene;

namespace KelpEngine.Tests.Gameplay.Shooting;

/// <summary>
/// A bundle of path tables and the two target looks in an update folder, with the bundle,
/// resource and asset services over it; the loaded table is handed back on dispose.
/// </summary>
public sealed class ShootWorld : IDisposable
{
    public const string Normal = "Shoot/Normal";
    public const string Red = "Shoot/Red";

    private readonly TempInstall _install = new();
    private readonly UpdateFolder _update = new();

    /// <summary>The tables by asset path (their JSON), beside the two materials.</summary>
    public ShootWorld(IReadOnlyDictionary<string, string> tables)
    {
        HostComponentTypes.Register();
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            void Add(string name, string text)
            {
                using var target = zip.CreateEntry(name).Open();
                target.Write(Encoding.UTF8.GetBytes(text));
            }

            Add("bundle.json", """{"name": "shoot.ab"}""");
            Add("assets/resources/shoot/normal.mat", """{"color": [1, 1, 1, 1]}""");
            Add("assets/resources/shoot/red.mat", """{"color": [1, 0, 0, 1]}""");
            foreach (var (path, json) in tables)
            {
                Add("assets/resources/" + path.ToLowerInvariant() + ".asset", json);
            }
        }

        _update.Write("shoot.ab", stream.ToArray());
        var resources = new List<string[]> { new[] { Normal, ".mat" }, new[] { Red, ".mat" } };
        resources.AddRange(tables.Keys.Select(k => new[] { k, ".asset" }));
        Resources = ResService.GetInstance();
        Resources.SetConfig(true);
        Resources.LoadResPackConfig(Peers.WriteResCfg(new
        {
            packs = new object[] { new { type = 0, path = "shoot.ab", life = 0, resources = resources.ToArray() } },
        }));
        AssetService.CurrentUIStateName = () => string.Empty;
        Assets = AssetService.GetInstance();
    }

    public ResService Resources { get; }

    public AssetService Assets { get; }

    /// <summary>A table's JSON: paths by id as lists of x-y points, each with its x-y length unless given.</summary>
    public static string Table(params (string Id, float[][] Points)[] ways) =>
        JsonSerializer.Serialize(new
        {
            Ways = ways.Select(w => new { PathID = w.Id, Length = LengthOf(w.Points), Points = w.Points }),
            NormalMat = Normal,
            RedMat = Red,
        });

    public static float LengthOf(float[][] points)
    {
        float sum = 0;
        for (int i = 0; i + 1 < points.Length; i++)
        {
            sum += Vector2.Distance(new Vector2(points[i][0], points[i][1]), new Vector2(points[i + 1][0], points[i + 1][1]));
        }

        return sum;
    }

    /// <summary>The holders of a resource, 0 when it has no entry.</summary>
    public int Holders(string path) => Resources.Cache!._resources.TryGetValue(path, out var entry) ? entry!.RefCnt : 0;

    /// <summary>A target: a mover on an object whose first child carries a sprite renderer at local x <paramref name="childX"/>.</summary>
    public static T Target<T>(string name = "Target", float childX = 0.5f)
        where T : Behaviour, new()
    {
        var go = new SceneObject(name);
        var child = new SceneObject("Sprite");
        child.Transform.SetParent(go.Transform, false);
        child.Transform.LocalPosition = new Vector3(childX, 0, 0);
        child.AddComponent<SpriteRenderer>();
        return go.AddComponent<T>();
    }

    public void Dispose()
    {
        WayPointsCfg.Unload();
        AssetService.CurrentUIStateName = null;
        _update.Dispose();
        _install.Dispose();
    }
}
