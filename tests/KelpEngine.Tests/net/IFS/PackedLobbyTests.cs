/*
 * Takes a packed lobby along its whole path in a single test: the packer writes to a temporary
 * folder, the update server publishes the result, a session downloads it, and the resource, bundle
 * and scene services load from the update folder. Each stage needs the one before it. The pack
 * configuration arrives with the download, so it can be read only after the session has ended
 * without errors. The script archives are read from the packer's output beforehand and serve as
 * the expected bytes.
 */
using HallPack;

using KelpEngine.Base;
using KelpEngine.PLink;
using KelpEngine.Res;
using KelpEngine.Scene;
using KelpEngine.Tests.Support;

using Vireo.Bundles;
using Vireo.Scene;

namespace KelpEngine.Tests.Net.IFS;

/// <summary>
/// The sample lobby packed by the packer, served over HTTPS and fetched by an update session;
/// then read the way the hall reads it: the configuration, the Lua archives through the binary
/// pack, a template from a bundle with its dependency, and a bundle's scene.
/// </summary>
public sealed class PackedLobbyTests : UpdateSessionTest
{
    private readonly TempFolder _pack = new();

    public override void Dispose()
    {
        base.Dispose();
        _pack.Dispose();
    }

    [Fact]
    public void AfterTheSessionTheLuaArchivesTemplatesAndScenesLoadFromTheDownloadedPacks()
    {
        string input = _pack["in"];
        CopyFolder(SampleContent.Lobby(), input);
        Packer.Pack(new PackOptions { InputFolder = input, OutputFolder = _pack["out"] });

        // The script archives the packer made of the sample's Lua folders.
        byte[] engine = File.ReadAllBytes(Path.Combine(_pack["out"], "KelpEngine.bytes"));
        byte[] lobby = File.ReadAllBytes(Path.Combine(_pack["out"], "Lobby_Lua.bytes"));

        var served = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(_pack["out"], "*", SearchOption.AllDirectories))
        {
            string name = Path.GetRelativePath(_pack["out"], file).Replace('\\', '/');
            // UpdateServer.Publish writes a list and a first archive of its own from the files it
            // is given, so the packer's versions of these two stay out.
            if (name is not (Packer.FirstArchiveName or Packer.FileListName))
            {
                served[name] = File.ReadAllBytes(file);
            }
        }

        Server.Publish(served);
        var reports = RunSession();
        Assert.Equal(0, reports.FinalErrors);

        // As the update state hands it over once the update is done.
        HostComponentTypes.Register();
        BundleService.GetInstance();
        var res = ResService.GetInstance();
        res.SetConfig(true);
        res.LoadResPackConfig(FileUtil.ReadFile(FileUtil.CombinePath(FileUtil.GetIFSExtractPath(), PackConfigWriter.FileName)));
        Assert.IsType<BinaryPackInfo>(res.PackConfig!.GetPackInfoForResource("KelpEngine"));

        Assert.Equal(engine, ((BinaryObject)ResService.GetResource("KelpEngine.bytes")!.Content!).m_data);
        // The engine archive above is read by a direct call, this one by a request that completes
        // while frames are stepped, so both ways of loading are covered.
        var request = res.GetResourceAsync("Lobby_Lua.bytes")!;
        StepUntil(() => request.isDone, "the lobby's Lua archive");
        Assert.Equal(lobby, ((BinaryObject)request.resource!.Content!).m_data);

        var hall = (SceneObject)ResService.GetResource("Prefabs/Hall")!.Content!;
        var clone = EngineObject.Instantiate(hall);
        var link = clone.GetComponent<PrefabLink>()!;
        Assert.Equal("Cell", link.GetCacheGameObject(0)!.Name);
        Assert.Equal("Title", link.GetCacheGameObject(1)!.Name);
        // The cached object must belong to the clone; a link still pointing into the template
        // would fail here.
        Assert.True(link.GetCacheGameObject(1)!.Transform.IsChildOf(clone.Transform));
        Assert.NotNull(Bundle.Find("bundles/common.ab"));
        // Loading the template takes exactly one reference on the bundle it depends on, and
        // instantiating it adds none.
        Assert.Equal(1, BundleService.GetInstance().BundleDict["bundles/common.ab"]!.RefCnt);

        var calls = new List<string?>();
        SceneService.GetInstance().LoadVireoSceneAsyncLua("Lobby", 1, (_, done, root) => calls.Add(done ? root?.SceneObject.Name : "failed"));
        StepUntil(() => calls.Count > 0, "the scene");
        Assert.Equal(["LobbyRoot"], calls);
        Assert.DoesNotContain(Console, c => c.Exception != null);
    }

    /// <summary>
    /// Creates folders only as files need them, so empty folders are not copied. File.Copy throws
    /// if the target file exists, so the target must not hold the same files already.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
