/*
 * Drives the asset service through loads, give-backs, trims and teardown, and checks which clones
 * survive, what the cache counts and which error lines appear. The test runner builds a new
 * object, and so a new AssetWorld, for every test case. FileInCache puts an instance into the
 * cache without it being in use first, so a trim can be tried on a life that giving back would
 * destroy. Destruction by the service is checked after Step(), and most tests end in Finish(),
 * which needs everything given back first and then checks that no load is left open.
 */
using KelpEngine.Asset;
using KelpEngine.Base;

using Vireo.Platform;
using Vireo.Scene;

namespace KelpEngine.Tests.Res.Asset;

public sealed class AssetServiceTests : ResTest
{
    private readonly AssetWorld _world;
    private readonly AssetService _assets;

    public AssetServiceTests()
    {
        _world = new AssetWorld();
        _assets = _world.Assets;
    }

    /// <summary>
    /// The base is disposed while the world's folders and static hooks are still in place; the
    /// world then removes the folders and resets the statics, which would otherwise leak into the
    /// next test.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Per life: cached when given back; kept by a UI-state trim whose history holds its state;
    /// kept by a full trim in its own state; kept by a full trim in another state. Shutdown destroys all.
    /// </summary>
    [Theory]
    [InlineData(LifeType.Resident, true, true, false, false)]
    [InlineData(LifeType.UIState, true, true, true, false)]
    [InlineData(LifeType.Immediate, false, false, false, false)]
    [InlineData(LifeType.Manual, false, true, false, false)]
    public void EachLifeDecidesWhenAnInstanceGoes(int life, bool cached, bool uiTrimKeeps, bool fullTrimInItsStateKeeps, bool fullTrimElsewhereKeeps)
    {
        // Set before the first load, because an instance of life UIState takes its state name from
        // the current state at that moment.
        _world.CurrentState = "Hall";

        // Given back.
        var ui = _assets.LoadUIAsset(AssetWorld.Panel, life)!;
        var clone = ui.RootGo!;
        // The state name is what the trims compare: a UI-state instance carries "Hall", a manual
        // one the fixed name "Manual", the other two lives an empty name.
        Assert.Equal(life == LifeType.UIState ? "Hall" : life == LifeType.Manual ? "Manual" : string.Empty, ui.BaseData.StateName);
        _assets.Unload(ui);
        Step();
        Assert.Equal(cached, Alive(clone));
        Assert.Equal(cached ? 1 : 0, _world.Manager.GetCacheCount(AssetWorld.Panel));

        // Manual lives are given back destroyed, so the trims see them only when filed by a load into the cache.
        var kept = FileInCache(life);
        // The newest state stands last, so "Hall" is the first one the trim meets, and the
        // UI-state instance filed under it stays.
        _assets.ClearUIStateCache(History("Lobby", "Hall"));
        Step();
        Assert.Equal(uiTrimKeeps, Alive(kept));

        // A new instance is filed before each trim, since the one before may be gone, and a
        // survivor of an earlier trim would blur the result.
        kept = FileInCache(life);
        _assets.UnloadAllUnusedAssets();
        Step();
        Assert.Equal(fullTrimInItsStateKeeps, Alive(kept));

        kept = FileInCache(life);
        // The state changes after filing: the UI-state instance still belongs to "Hall" while the
        // trim runs in "Shop", so it goes.
        _world.CurrentState = "Shop";
        _assets.UnloadAllUnusedAssets();
        Step();
        Assert.Equal(fullTrimElsewhereKeeps, Alive(kept));

        _world.CurrentState = "Hall";
        kept = FileInCache(life);
        // A second path goes through the normal load and give-back, so the teardown is checked on
        // an instance that was in use as well as on one filed directly.
        var inUse = _assets.LoadUIAsset(AssetWorld.Other, life)!;
        _assets.Unload(inUse);
        AssetService.DestroyInstance();
        Step();
        Assert.False(Alive(kept));
        Assert.False(Alive(inUse.RootGo));
        Assert.Empty(Errors);
        _world.AssertBalanced();
    }

    /// <summary>
    /// The cache hands out instances of one path in last-in, first-out order, and giving back
    /// resets a clone: it is deactivated, moved under the AssetCache object and put at the origin.
    /// </summary>
    [Fact]
    public void TheInstanceGivenBackLastIsTakenFirst()
    {
        var first = _assets.LoadUIAsset(AssetWorld.Panel, LifeType.UIState)!;
        var second = _assets.LoadUIAsset(AssetWorld.Panel, LifeType.UIState)!;
        Assert.NotSame(first.RootGo, second.RootGo);
        // The odd position and the activation below make the later checks meaningful; with default
        // values they would pass even if giving back reset nothing.
        first.RootTf!.LocalPosition = new System.Numerics.Vector3(3, 4, 5);
        second.RootGo!.SetActive(true);

        _assets.Unload(first);
        _assets.Unload(second);
        // The path is written in another case on purpose: the cache must find both instances
        // without regard to case.
        Assert.Equal(2, _world.Manager.GetCacheCount("ui/PANEL"));
        Assert.False(second.RootGo.ActiveSelf);
        Assert.Equal("AssetCache", first.RootTf.Parent!.SceneObject.Name);
        Assert.Equal(System.Numerics.Vector3.Zero, first.RootTf.LocalPosition);

        Assert.Same(second, _assets.LoadUIAsset(AssetWorld.Panel, LifeType.UIState));
        Assert.Same(first, _assets.LoadUIAsset(AssetWorld.Panel, LifeType.UIState));
        Assert.NotNull(first.FormCom);
        Assert.Same(first.RootGo!.GetComponent<KelpEngine.PLink.PrefabLink>(), first.PLinkCom);
        Assert.Same(first.PLinkCom, first.RootPLink);
        // Two instances make two holders. Waiting in the cache does not release a holder, and
        // taking an instance out again does not add one.
        Assert.Equal(2, _world.Holders(AssetWorld.Panel));

        _assets.Unload(first);
        _assets.Unload(second);
        Finish();
    }

    /// <summary>
    /// An instance of life Immediate does not wait in the cache, so its resource drops to 0 holders
    /// at once and the next load has to clone anew.
    /// </summary>
    [Fact]
    public void AnImmediateLifeGoesAtOnceAndTheNextLoadMakesANewInstance()
    {
        var immediate = _assets.LoadUIAsset(AssetWorld.Panel, LifeType.Immediate)!;
        var clone = immediate.RootGo!;
        _assets.Unload(immediate);
        Step();
        Assert.False(Alive(clone));
        Assert.Equal(0, _world.Holders(AssetWorld.Panel));

        var next = _assets.LoadUIAsset(AssetWorld.Panel, LifeType.UIState)!;
        Assert.True(Alive(next.RootGo));
        Assert.NotSame(clone, next.RootGo);
        _assets.Unload(next);
        Finish();
    }

    [Fact]
    public void ALifeIsLoweredByALaterLoadAndNeverRaised()
    {
        _world.CurrentState = "Hall";
        var resource = Vireo.Resources.BuiltInResources.Load("Textures/Plain");
        Assert.NotNull(resource);
        // Two instances are filed because each of the two loads below takes one out of the cache.
        FileInCache(LifeType.Immediate, AssetWorld.Panel);
        FileInCache(LifeType.Immediate, AssetWorld.Panel);

        // Asking for UIState turns the cached Immediate instance into a UI-state one and gives it
        // the current state. Asking for Manual leaves the other as it was, Immediate with an empty
        // state name.
        var lowered = _assets.LoadUIAsset(AssetWorld.Panel, LifeType.UIState)!;
        Assert.Equal((LifeType.UIState, "Hall"), (lowered.BaseData.Life, lowered.BaseData.StateName));
        var kept = _assets.LoadUIAsset(AssetWorld.Panel, LifeType.Manual)!;
        Assert.Equal((LifeType.Immediate, string.Empty), (kept.BaseData.Life, kept.BaseData.StateName));

        _assets.Unload(lowered);
        _assets.Unload(kept);
        // Giving back follows the life the instance ended up with, not the one asked for: the
        // lowered one is cached, the one still Immediate is destroyed, which leaves 1.
        Assert.Equal(1, _world.Manager.GetCacheCount(AssetWorld.Panel));
        Finish();
    }

    /// <summary>
    /// The trim walks the history from its end and keeps the first two states that own cached
    /// instances. In the third row it takes "C", passes the empty name and takes "B"; "A" is then
    /// one too many, although "a" would match it. The hook is expected just in the rows where two
    /// owning states are found.
    /// </summary>
    public static TheoryData<string, string[]?, string[], string[], bool> Walks => new()
    {
        // description, history (newest last), owners of cached instances, owners that survive, hook called
        { "A and C own: both kept", ["A", "B", "C"], ["A", "C"], ["A", "C"], true },
        { "only C owns: C kept, no hook", ["A", "B", "C"], ["C", "Z"], ["C"], false },
        { "three owners: the two newest kept", ["a", "B", "", "C"], ["A", "B", "C"], ["B", "C"], true },
        { "history names in another case", ["hall", "SHOP"], ["Hall", "Shop"], ["Hall", "Shop"], true },
        { "null history: no UI-state instance survives", null, ["A", "C"], [], false },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void TheUIStateTrimKeepsTheTwoNewestOwningStates(string description, string[]? history, string[] owners, string[] survivors, bool hook)
    {
        var hookCalls = new List<bool>();
        _assets.LuaGCHook = hookCalls.Add;
        // One instance per owner, filed under an explicit state name, so the owners need not have
        // been the current state.
        var byOwner = owners.ToDictionary(o => o, o => FileInCache(LifeType.UIState, AssetWorld.Panel, o));
        // These three have no part in the history: the resident and manual ones must survive every
        // row and the immediate one must go, even with a null history.
        var resident = FileInCache(LifeType.Resident, AssetWorld.Other);
        var immediate = FileInCache(LifeType.Immediate, AssetWorld.Other);
        var manual = FileInCache(LifeType.Manual, AssetWorld.Other);

        _assets.ClearUIStateCache(history == null ? null : History(history));
        Step();

        foreach (var (owner, clone) in byOwner)
        {
            Assert.True(survivors.Contains(owner) == Alive(clone), description + ": " + owner);
        }

        Assert.True(Alive(resident) && Alive(manual) && !Alive(immediate), description);
        // When the hook runs it runs once, with true; the list records the arguments, so a second
        // call would fail here too.
        Assert.Equal(hook ? [true] : [], hookCalls);
        Finish();
    }

    /// <summary>
    /// AlwaysGc governs the hook of the UI-state trim alone: with it off, that trim still finds two
    /// owning states but stays silent, while the full trim calls the hook regardless. The flag is
    /// static, and AssetWorld.Dispose sets it back to true.
    /// </summary>
    [Fact]
    public void WithoutAlwaysGcTheTrimCallsNoHook()
    {
        var hookCalls = new List<bool>();
        _assets.LuaGCHook = hookCalls.Add;
        FileInCache(LifeType.UIState, AssetWorld.Panel, "A");
        FileInCache(LifeType.UIState, AssetWorld.Panel, "B");
        AssetService.AlwaysGc = false;

        _assets.ClearUIStateCache(History("A", "B"));
        Assert.Empty(hookCalls);
        Assert.Equal(2, _world.Manager.GetCacheCount(AssetWorld.Panel));

        _assets.UnloadAllUnusedAssets();
        Assert.Equal([true], hookCalls);
        Finish();
    }

    /// <summary>
    /// A form is cached as one unit with its controller, so the same object comes back and its
    /// create callback runs again at each load. Its destroy callback waits until the instance is
    /// really destroyed.
    /// </summary>
    [Fact]
    public void AFormControllerKeepsItsIdentityAndAnEmptyStateName()
    {
        _world.CurrentState = "Hall";
        // The form has life UIState but an empty state name, so no history entry can match it;
        // that is why the trim below destroys it although "Hall" is in the history.
        var form = _assets.LoadFormAsset<PanelForm>(LifeType.UIState)!;
        Assert.Equal((AssetType.UIForm, "PanelForm", AssetWorld.Panel, string.Empty), (form.BaseData.Type, form.BaseData.Name, form.BaseData.Filename, form.BaseData.StateName));
        Assert.Equal(1, form.Created);
        var clone = form.RootGo!;

        _assets.Unload(form);
        Assert.Same(form, _assets.LoadFormAsset<PanelForm>(LifeType.UIState));
        Assert.Same(clone, form.RootGo);
        Assert.Equal(2, form.Created);

        _assets.Unload(form);
        _assets.ClearUIStateCache(History("Hall"));
        Step();
        // Two give-backs but one destruction: filing the form in the cache does not count as
        // destroying it.
        Assert.Equal(1, form.Destroyed);
        Assert.False(Alive(clone));
        Finish();
    }

    [Fact]
    public void BadRequestsGiveTheirLinesAndLoseNothingCached()
    {
        var cached = FileInCache(LifeType.UIState, AssetWorld.Panel, "A");
        // Console is the log captured by the test base, not System.Console. Errors reads from it,
        // so it is cleared between the blocks to let each one compare its exact lines.
        Console.Clear();

        Assert.Null(_assets.LoadUIAsset(string.Empty, LifeType.UIState));
        Assert.Equal(["AssetManager.Load : invalid parameter", "AssetService.LoadAsset : failed to load asset - "], Errors);
        Console.Clear();

        // The cached UI instance is of another kind than asked for: it goes back into the cache.
        Assert.Null(_assets.LoadInstantiateAsset(AssetWorld.Panel, LifeType.UIState));
        Assert.Equal("AssetService.LoadAsset : type mismatch - UI/Panel, type - 0;4", Assert.Single(Errors));
        Assert.Equal(1, _world.Manager.GetCacheCount(AssetWorld.Panel));
        Assert.True(Alive(cached));
        Console.Clear();

        // This asset was built by hand and not loaded, so the manager does not find it among those
        // in use.
        var notInUse = new UIAsset { BaseData = new AssetData { Name = "Stray" } };
        _assets.Unload(notInUse);
        _world.Manager.Unload(null, false);
        // The service passes over null without a line; the error about the parameter below comes
        // from the manager's own call.
        _assets.Unload(null);
        Assert.Equal(["AssetManager.Unload : can't find asset - Stray", "AssetManager.Unload : invalid parameter"], Errors);
        Console.Clear();

        _assets.LoadAsyn(AssetType.UI, LoadPriority.ImmediateShow, AssetWorld.Panel, LifeType.UIState, null, 0);
        _assets.LoadAsyn(AssetType.UI, LoadPriority.ImmediateShow, string.Empty, LifeType.UIState, null, 1);
        Assert.Equal(["AssetService.AddLoad : invalid parameter", "AssetService.AddLoad : invalid parameter"], Errors);
        Console.Clear();

        // For these types the manager can make no instance. The holders are then 0 and not null,
        // which shows that the resource was reached and given back after each failed attempt.
        foreach (int type in new[] { -1, AssetType.Particle, AssetType.VireoScene })
        {
            var data = new AssetData { Type = type, Name = AssetWorld.Other, Filename = AssetWorld.Other, Factory = AssetClassFactory.GetFactory(type), StateName = string.Empty, Count = 1 };
            Assert.Null(_world.Manager.Load(ref data, false));
        }

        Assert.Equal(3, Errors.Count(e => e == "AssetManager.CreateAsset : failed to create asset - UI/Other"));
        Assert.Equal(0, _world.Holders(AssetWorld.Other));
        Assert.Equal(1, _world.Manager.GetCacheCount(AssetWorld.Panel));
        Console.Clear();

        Assert.Equal(0, _world.Manager.GetCacheCount(string.Empty));
        _world.Manager.ClearCache(null);
        // With an empty current state the full trim reports an error and removes nothing, so the
        // cached instance is still alive afterwards.
        _world.CurrentState = string.Empty;
        _assets.UnloadAllUnusedAssets();
        Assert.Equal(["AssetCache.GetCount : invalid parameter", "AssetCache.ClearCache : invalid parameter", "AssetCache.ClearMut : invalid parameter"], Errors);
        Assert.True(Alive(cached));
        Finish();
    }

    /// <summary>
    /// An asset object outlives its clone: given back with a dead clone it is still cached, and the
    /// next load returns the same object with a new clone and a live form component.
    /// </summary>
    [Fact]
    public void AClonesDestroyedWhileInUseIsClonedAgainAtTheNextPrepare()
    {
        var ui = _assets.LoadUIAsset(AssetWorld.Panel, LifeType.UIState)!;
        var dead = ui.RootGo!;
        // The service's own objects survive scene loads, so the clone is first taken out from
        // under them; otherwise loading the empty scene would not destroy it.
        dead.Transform.SetParent(null, false);
        Engine.LoadEmptyScene();
        Assert.False(Alive(dead));

        _assets.Unload(ui);
        var again = _assets.LoadUIAsset(AssetWorld.Panel, LifeType.UIState)!;
        Assert.Same(ui, again);
        Assert.True(Alive(again.RootGo));
        Assert.NotSame(dead, again.RootGo);
        Assert.NotNull(again.FormCom);
        Assert.True(EngineObject.IsAlive(again.FormCom));
        Assert.Empty(Errors);
        _assets.Unload(again);
        Finish();
    }

    /// <summary>
    /// When a cached instance can't be prepared, the load returns null and discards it with its
    /// clone and resource instead of putting it back, so the next load starts clean.
    /// </summary>
    [Fact]
    public void AnInstanceThatCannotBePreparedAgainLetsGoOfItsCloneAndResource()
    {
        var ui = _assets.LoadUIAsset(AssetWorld.Panel, LifeType.UIState)!;
        var clone = ui.RootGo!;
        _assets.Unload(ui);

        // The resource loses its content (an immediate release elsewhere) while the instance waits in the cache.
        ui.Resource!.Unload();
        Assert.Null(_assets.LoadUIAsset(AssetWorld.Panel, LifeType.UIState));
        Step();

        Assert.Contains("AssetManager.CreateAsset : failed to process create - UI/Panel", Errors);
        Assert.False(Alive(clone));
        Assert.Null(ui.Resource);
        Assert.Equal(0, _world.Holders(AssetWorld.Panel));
        Assert.Equal(0, _world.Manager.GetCacheCount(AssetWorld.Panel));
        _world.AssertBalanced();

        Console.Clear();
        // The failure must not stick to the path: this load makes a working instance of the same
        // resource without an error.
        var fresh = _assets.LoadUIAsset(AssetWorld.Panel, LifeType.UIState)!;
        Assert.True(Alive(fresh.RootGo));
        Assert.Empty(Errors);
        _assets.Unload(fresh);
        Finish();
    }

    /// <summary>
    /// At teardown one instance is in use and one is cached. The cached form is destroyed at once;
    /// the one in use is listed by name between a heading and an end line, and is destroyed when it
    /// is given back.
    /// </summary>
    [Fact]
    public void TeardownNamesWhatIsStillInUseAndDestroysWhatIsGivenBackAfter()
    {
        var service = _assets.GetAssetManager();
        var root = SceneObjectNamed("AssetService");
        var held = _assets.LoadUIAsset(AssetWorld.Panel, LifeType.Resident)!;
        var form = _assets.LoadFormAsset<PanelForm>(LifeType.Resident)!;
        _assets.Unload(form);

        AssetService.DestroyInstance();
        Step();
        Assert.Equal(["AssetManager.Destroy : using asset is not empty", "UI/Panel", "---End---"], Errors);
        Assert.Equal(1, form.Destroyed);
        Assert.False(Alive(root));
        Assert.Null(_assets.GetAssetManager());
        Assert.NotNull(service);

        // The manager is already gone here, yet giving back must still destroy the clone and
        // release its resource, or the balance check below fails.
        _assets.Unload(held);
        Step();
        Assert.False(Alive(held.RootGo));
        _world.AssertBalanced();
    }

    /// <summary>
    /// Three kinds of asset with three different lives are in use; the cleaning ignores the life
    /// and destroys even the ones that giving back would have cached.
    /// </summary>
    [Fact]
    public void CleaningEverythingInUseDestroysItAll()
    {
        var clones = new[]
        {
            _assets.LoadUIAsset(AssetWorld.Panel, LifeType.Resident)!.RootGo,
            _assets.LoadInstantiateAsset(AssetWorld.Other, LifeType.UIState)!.RootGo,
            _assets.LoadModelAsset(AssetWorld.Car, LifeType.Manual)!.RootGo,
        };

        _world.Manager.CleanAllUsing();
        Step();
        Assert.All(clones, c => Assert.False(Alive(c)));
        Assert.Equal(0, _world.Manager.UsingCount);
        Finish();
    }

    [Fact]
    public void TheFrameworkLayerBuildsTheServiceWhoseObjectsSurviveSceneLoads()
    {
        // AssetWorld has already built the service, so it is removed first; otherwise the check
        // would not show that InitFramework builds one.
        AssetService.DestroyInstance();
        Boot.InitFramework(true);
        Assert.True(AssetService.IsValidate());
        var root = SceneObjectNamed("AssetService");
        Assert.Equal("AssetCache", root.Transform.GetChild(0).SceneObject.Name);
        Engine.LoadEmptyScene();
        Assert.True(Alive(root));

        Boot.InitFramework(false);
        Step();
        Assert.False(AssetService.IsValidate());
        Assert.False(Alive(root));
    }

    /// <summary>
    /// Names are given oldest first, because the trim reads the newest state from the end of the
    /// list.
    /// </summary>
    private static KelpArrayList<string> History(params string[] names)
    {
        var list = new KelpArrayList<string>(8, 0);
        foreach (string name in names)
        {
            list.Add(name);
        }

        return list;
    }

    /// <summary>
    /// A reference stays non-null after the engine has destroyed its object, so a plain null check
    /// would not show destruction.
    /// </summary>
    private static bool Alive(EngineObject? o) => EngineObject.IsAlive(o);

    /// <summary>
    /// Looks among root objects that are not destroyed, so a leftover of an earlier service is
    /// passed over; it throws when there is none.
    /// </summary>
    private static SceneObject SceneObjectNamed(string name) =>
        Vireo.Scene.World.Roots.First(r => r.Name == name && !r.IsDestroyed);

    /// <summary>Files a new instance of <paramref name="life"/> straight into the cache, as the loader does; its clone.</summary>
    private SceneObject FileInCache(int life, string path = AssetWorld.Panel, string? state = null)
    {
        // The resource fetched here belongs to the filed instance from now on and is released when
        // that instance is destroyed, which the balance check in Finish() relies on.
        var resource = KelpEngine.Res.ResService.GetResource(path)!;
        // Without an explicit state the instance gets the name its life would give it, which for
        // UIState depends on the current state at this moment.
        var data = new AssetData
        {
            Type = AssetType.UI,
            Name = path,
            Filename = path,
            Factory = AssetClassFactory.GetFactory(AssetType.UI),
            Life = life,
            StateName = state ?? AssetService.GetLifeStateName(life),
            Count = 1,
        };
        return _world.Manager.AddCache(data, resource)!.RootGo!;
    }

    /// <summary>The full trim and the teardown, then every load has been given back once.</summary>
    private void Finish()
    {
        // No instance is filed under this name, so UI-state instances go as well. It can't be left
        // empty, since the full trim refuses an empty state.
        _world.CurrentState = "Nobody";
        _assets.UnloadAllUnusedAssets();
        Assert.Equal(0, _world.Manager.UsingCount);
        Assert.Equal(0, _world.Manager.Cache!.TotalCount());
        AssetService.DestroyInstance();
        _world.AssertBalanced();
    }
}
