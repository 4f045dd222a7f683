/*
 * Packs the sample lobby, publishes the result on the local update server and runs a whole update
 * session, so the preload works on files that really went through the download. The session must
 * end first, because the pack config is then read from the folder it filled. Resident bundles load
 * next, and their callback starts the second preload. While frames are stepped, the test watches
 * the bundle service's shared dictionary to see which preload bundles are held, then checks what
 * stays loaded.
 */
using HallPack;

using KelpEngine.Asset;
using KelpEngine.Base;
using KelpEngine.Res;
using KelpEngine.Tests.Support;

namespace KelpEngine.Tests.Net.IFS;

/// <summary>
/// The sample lobby packed by the packer, fetched by an update session from the local HTTPS
/// server, then preloaded as the update state does: the resident bundles, then the preload.
/// </summary>
public sealed class PreloadAfterUpdateTests : UpdateSessionTest
{
    private readonly TempFolder _pack = new();
    private readonly TempFolder _logs = new();

    public override void Dispose()
    {
        base.Dispose();
        _pack.Dispose();
        _logs.Dispose();
    }

    [Fact]
    public void ResidentBundlesThenEachPreloadBundleOnceAndTheShadersLastFirst()
    {
        KelpLog.GetInstance().SetConfig(KelpLog.Type.Debug, _logs.Path, false);
        var result = Packer.Pack(new PackOptions { InputFolder = SampleContent.Lobby(), OutputFolder = _pack["out"] });
        Assert.DoesNotContain(result.Warnings, w => w.Contains("shader.ab"));
        var served = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(_pack["out"], "*", SearchOption.AllDirectories))
        {
            string name = Path.GetRelativePath(_pack["out"], file).Replace('\\', '/');
            // The packer's own archive and list are left out because Publish builds both itself
            // from the files it is given.
            if (name is not (Packer.FirstArchiveName or Packer.FileListName))
            {
                served[name] = File.ReadAllBytes(file);
            }
        }

        Server.Publish(served);
        Assert.Equal(0, RunSession().FinalErrors);

        HostComponentTypes.Register();
        var bundles = BundleService.GetInstance();
        var res = ResService.GetInstance();
        res.SetConfig(true);
        res.LoadResPackConfig(FileUtil.ReadFile(FileUtil.CombinePath(FileUtil.GetIFSExtractPath(), PackConfigWriter.FileName)));
        var assets = AssetService.GetInstance();

        var phases = new List<string>();
        assets.StartPreloadResidentBundle(() =>
        {
            // Starting the second preload inside this callback fixes the order; the wait below
            // ends once both phases have reported.
            phases.Add("resident");
            assets.StartPreloadAfterResident(done => phases.Add("after " + done));
        });
        var open = new Dictionary<string, int>();
        int maxPreloadOpen = 0;
        StepUntil(
            () =>
            {
                // A bundle counts as open while its entry has a positive reference count. With
                // only flash.ab held, now is 1; with both held it would be 2 and fail the later
                // check. A bundle that opens and closes between two checks goes uncounted.
                int now = 0;
                foreach (string path in new[] { "bundles/preload.ab", "bundles/flash.ab" })
                {
                    if (bundles.BundleDict.TryGetValue(path, out var r) && r!.RefCnt > 0)
                    {
                        now++;
                        open[path] = open.GetValueOrDefault(path) + 1;
                    }
                }

                maxPreloadOpen = Math.Max(maxPreloadOpen, now);
                return phases.Count == 2;
            },
            "the preload");

        Assert.Equal(["resident", "after True"], phases);
        Assert.Equal(1, bundles.BundleDict["shader.ab"]!.RefCnt);
        Assert.True(maxPreloadOpen <= 1, "the preload bundles open one at a time");
        // The comparison is ordered, so the same shaders in another sequence fail.
        Assert.Equal(["tint", "guidemask", "gray", "flash"], assets.Preloader!.LoadedShaders.Select(s => s.Name));
        Assert.Contains(Console, c => c.Message.Contains("###Preloading complete.###"));

        // Closed again: the Cache bundle at once, the Immediate one after its deferred unload.
        Step(10);
        Assert.False(bundles.BundleDict.ContainsKey("bundles/preload.ab"));
        Assert.False(bundles.BundleDict.ContainsKey("bundles/flash.ab"));
        res.UnloadUnusedAssets(null);
        // After the unload, any bundle still listed must have the Resident life.
        Assert.All(bundles.BundleDict, pair => Assert.Equal(EBundleLife.Resident, pair.Value!.PackInfo.Life));
        Assert.DoesNotContain(Console, c => c.Exception != null);
    }
}
