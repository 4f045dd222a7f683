/*
 * Checks what the resource and bundle services do when a bundle file is cut, altered or missing,
 * or when everything is unloaded during a load. The constructor builds a valid lobby.ab in memory,
 * writes it beside common.ab into an update folder and loads a configuration in which lobby.ab
 * depends on common.ab. The tests then replace or delete those files, load through the services,
 * release what they received and mostly finish with Settle, which sweeps and asserts that nothing
 * remains. The service instances are kept through a whole test, so one round must leave them empty
 * before the next begins.
 */
using KelpEngine.Res;
using KelpEngine.Scene;
using KelpEngine.Tests.Support;

using Vireo.SceneManagement;

using VireoBundle = Vireo.Bundles.Bundle;

namespace KelpEngine.Tests.Res;

/// <summary>Damaged bundles, missing dependencies and unloads in the middle of loads: one clear failure, nothing thrown out, nothing left referenced.</summary>
public sealed class BundleReliabilityTests : ResTest
{
    /// <summary>
    /// The PrefabLink points at Prefabs/Cell, which is packed in common.ab, so this prefab needs
    /// the dependency as well as its own bundle.
    /// </summary>
    private const string Hall = """[{"id": 1, "name": "Hall", "components": [{"type": "PrefabLink", "fields": {"Elements": [{"Component": {"$asset": "Prefabs/Cell"}, "Name": "Cell"}]}}]}]""";

    private readonly UpdateFolder _update = new();
    /// <summary>
    /// The intact bytes of lobby.ab. Tests write slices or clones of them, so the array itself
    /// stays valid for the next round.
    /// </summary>
    private readonly byte[] _lobby;
    private readonly BundleService _bundles;
    private readonly ResService _res;

    public BundleReliabilityTests()
    {
        KelpEngine.HostComponentTypes.Register();
        _lobby = TestBundles.Zip("lobby.ab", ["common.ab"], new Dictionary<string, string>
        {
            ["assets/resources/prefabs/hall.prefab"] = Hall,
            ["assets/resources/texts/rules.txt"] = "规则 rules rules rules",
            ["scenes/lobby.scene"] = """[{"id": 1, "name": "A"}, {"id": 2, "name": "B"}]""",
        },
        new Dictionary<string, string> { ["Lobby"] = "scenes/lobby.scene" });
        _update.Write("lobby.ab", _lobby);
        _update.Write("common.ab", TestBundles.Zip("common.ab", null, new Dictionary<string, string> { ["assets/resources/prefabs/cell.prefab"] = TestBundles.Template("Cell") }));
        _bundles = BundleService.GetInstance();
        _res = ResService.GetInstance();
        // Resource names leave out the root folder and carry the extension separately:
        // "Prefabs/Hall" with ".prefab" stands for assets/resources/prefabs/hall.prefab inside the
        // bundle.
        _res.LoadResPackConfig(Peers.WriteResCfg(new
        {
            packs = new object[]
            {
                new { type = 0, path = "common.ab", resources = new[] { new[] { "Prefabs/Cell", ".prefab" } } },
                new { type = 0, path = "lobby.ab", resources = new[] { new[] { "Prefabs/Hall", ".prefab" }, new[] { "Texts/Rules", ".txt" } }, deps = "common.ab" },
            },
        }));
    }

    public override void Dispose()
    {
        // The base teardown runs while the update folder still exists; the folder goes last.
        base.Dispose();
        _update.Dispose();
    }

    [Fact]
    public void ABundleCutAtAnyLengthFailsClearlyAndLeavesNothingReferenced()
    {
        // Tries each prefix, from the empty file to one byte short of the whole. A cut that still
        // opens is accepted only if it serves the exact text.
        for (int length = 0; length < _lobby.Length; length++)
        {
            _update.Write("lobby.ab", _lobby[..length]);
            // Cleared in each round, so the failure message found below belongs to this length and
            // not to an earlier one.
            Console.Clear();
            var entry = ResService.GetResource("Texts/Rules");
            if (entry != null)
            {
                Assert.Equal("规则 rules rules rules", System.Text.Encoding.UTF8.GetString(((BinaryObject)entry.Content!).m_data!));
                ResService.UnloadResource(entry, false);
            }
            else
            {
                Assert.Contains(Console, c => c.Message.Contains("Load resource failed, path:Texts/Rules", StringComparison.Ordinal));
            }

            Settle(length);
        }
    }

    [Fact]
    public void FlippedBytesAnywhereFailClearlyOrServeTheTrueContent()
    {
        for (int i = 0; i < _lobby.Length; i += 3)
        {
            // A fresh clone keeps the damage to one byte per round. XOR with a value other than
            // zero changes the byte whatever it was, for example 0x50 becomes 0xF5.
            byte[] copy = (byte[])_lobby.Clone();
            copy[i] ^= 0xA5;
            _update.Write("lobby.ab", copy);
            var request = _res.GetResourceAsync("Texts/Rules")!;
            StepUntil(() => request.isDone, "the request");
            // A null resource, a resource without binary content and the true text are all
            // accepted; only wrong text fails. A resource without content is still released below.
            if (request.resource?.Content is BinaryObject binary)
            {
                Assert.Equal("规则 rules rules rules", System.Text.Encoding.UTF8.GetString(binary.m_data!));
            }

            if (request.resource != null)
            {
                ResService.UnloadResource(request.resource, false);
            }

            Settle(i);
        }

        Assert.DoesNotContain(Console, c => c.Exception != null);
    }

    [Fact]
    public void AMissingDependencyFileIsALoadErrorNamingIt()
    {
        // The configuration loaded next still lists common.ab, so the dependency is known by path
        // and only its file is gone.
        File.Delete(Path.Combine(_update.Path, "common.ab"));
        _res.LoadResPackConfig(Peers.WriteResCfg(new
        {
            packs = new object[]
            {
                new { type = 0, path = "common.ab", resources = new[] { new[] { "Prefabs/Cell", ".prefab" } } },
                new { type = 0, path = "lobby.ab", resources = new[] { new[] { "Prefabs/Hall", ".prefab" } }, deps = "common.ab" },
            },
        }));

        Assert.Null(ResService.GetResource("Prefabs/Hall"));
        Assert.Contains(Console, c => c.Message.Contains("its dependency \"common.ab\" is not open", StringComparison.Ordinal));
        Settle(0);
    }

    [Fact]
    public void UnloadingEverythingDuringAnOpenOrAnAssetLoadLeavesNothingReferenced()
    {
        // No frame runs between the request and the unload, so the unload meets the request while
        // it is unfinished. Either outcome is allowed, and only a non-null resource has to be
        // released.
        var opening = _res.GetResourceAsync("Prefabs/Hall")!;
        _res.UnloadAllAssets();
        StepUntil(() => opening.isDone, "the open");
        if (opening.resource != null)
        {
            ResService.UnloadResource(opening.resource, false);
        }

        Settle(0);

        // Opening the bundle first moves the second request past the open, so the unload now
        // strikes while the asset loads. That request ends with a resource whose content is null,
        // and it still has to be released.
        _bundles.LoadSync((BundlePackInfo)_res.PackConfig!.GetPackInfo("lobby.ab")!);
        var loading = _res.GetResourceAsync("Texts/Rules")!;
        _res.UnloadAllAssets();
        StepUntil(() => loading.isDone, "the asset load");
        Assert.Null(loading.resource!.Content);
        Assert.Contains(Errors, e => e.Contains("Bundle is unloaded when loading asset asynchronous.", StringComparison.Ordinal));
        ResService.UnloadResource(loading.resource, false);
        Settle(1);
    }

    [Fact]
    public void UnloadingTheBundleDuringASceneLoadIsOneCallWithDoneFalse()
    {
        _bundles.LoadSync((BundlePackInfo)_res.PackConfig!.GetPackInfo("lobby.ab")!);
        var calls = new List<bool>();
        SceneService.GetInstance().LoadVireoSceneAsyncLua("Lobby", (int)LoadSceneMode.Additive, (_, done, _) => calls.Add(done));
        _bundles.UnloadAll();
        StepUntil(() => calls.Count > 0, "the scene load");
        // Extra frames after the first callback, so that a second call would show up in the list.
        Step(3);

        Assert.Equal([false], calls);
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.Contains(Errors, e => e.Contains("its bundle was unloaded", StringComparison.Ordinal));
    }

    /// <summary>After a release, a sweep leaves no entry, no bundle reference and no open bundle.</summary>
    private void Settle(int at)
    {
        // Resources are swept before bundles, so the bundle sweep sees the counts that remain once
        // unused entries are gone.
        _res.UnloadUnusedAssets(null);
        _bundles.UnloadUnusedBundles(null);
        Assert.True(_res.Cache!.Count == 0, "entries left at " + at);
        Assert.True(_bundles.BundleDict.Count == 0, "bundles left at " + at + ": " + string.Join(",", _bundles.BundleDict.Select(p => p.Key + "=" + p.Value!.RefCnt)));
        // The engine keeps its own list of open bundles; checking it catches one that the service
        // has dropped from its dictionary without closing.
        Assert.True(VireoBundle.AllLoaded.Count == 0, "engine bundles left at " + at);
        Assert.False(_bundles.IsWorking());
        Assert.DoesNotContain(Console, c => c.Exception != null);
    }
}
