/*
 * Checks AssetPool, which holds up to a fixed number of copies of one source asset, and
 * AssetPoolDictionary, which keeps one such pool per path. A pool is set up with InitPool, filled
 * with FillPool, used through Acquire and Release, and ended with Destroy. An empty pool gives
 * null and logs a line; it does not grow on demand. Finish then sweeps the source assets and
 * checks that nothing is left in use.
 */
using KelpEngine.Asset;

using Vireo.Media;
using Vireo.Scene;

namespace KelpEngine.Tests.Res.Asset;

public sealed class AssetPoolTests : ResTest
{
    private readonly AssetWorld _world;

    public AssetPoolTests() => _world = new AssetWorld();

    public override void Dispose()
    {
        base.Dispose();
        _world.Dispose();
    }

    [Theory]
    [InlineData(AssetType.UI, AssetWorld.Panel)]
    [InlineData(AssetType.Instantiate, AssetWorld.Other)]
    [InlineData(AssetType.Model, AssetWorld.Car)]
    [InlineData(AssetType.Primitive, "Textures/Plain")]
    [InlineData(AssetType.Sprite, "Textures/Icon")]
    public void APoolOfThreeGivesThreeCopiesThenNoneUntilOneComesBack(int type, string path)
    {
        var pool = new AssetPool();
        Assert.True(pool.InitPool(path, type, 3));
        pool.FillPool();

        var copies = new[] { pool.Acquire(), pool.Acquire(), pool.Acquire() };
        Assert.All(copies, c => Assert.True(EngineObject.IsAlive(c)));
        // Three distinct objects, so the pool does not hand out one copy twice.
        Assert.Equal(3, copies.Distinct().Count());
        if (type == AssetType.Sprite)
        {
            Assert.All(copies, c => Assert.IsType<Sprite>(c));
        }
        else if (type != AssetType.Primitive)
        {
            // Scene copies come out inactive, and the user has to activate them.
            Assert.All(copies, c => Assert.False(((SceneObject)c!).ActiveSelf));
        }

        Assert.Null(pool.Acquire());
        Assert.Equal("AssetPool Acquire Not Enough!", Assert.Single(Errors));

        Assert.True(pool.Release(copies[1]));
        Assert.Same(copies[1], pool.Acquire());
        foreach (var copy in copies)
        {
            Assert.True(pool.Release(copy));
        }

        // Made outside the pool while it already holds its three copies, so Release has no room
        // and answers false.
        var extra = EngineObject.Instantiate(copies[0]!);
        Assert.False(pool.Release(extra), "a full pool refuses a copy");
        // Filling a full pool adds nothing.
        pool.FillPool();
        Assert.Equal(3, pool.Count);
        // Copies went back in the order 0, 1, 2, and the first one returned is the first one out.
        Assert.Same(copies[0], pool.Acquire());

        // Returned before Destroy, so that the pool holds all three copies and ends them together.
        pool.Release(copies[0]);
        pool.Destroy();
        Step();
        Assert.All(copies, c => Assert.False(EngineObject.IsAlive(c)));
        Finish();
    }

    [Fact]
    public void AudioClipsCannotBeCopiedSoAnAudioPoolStaysEmptyWithALine()
    {
        var pool = new AssetPool();
        // Setting up succeeds because the clip itself loads; the failure shows only when it has to
        // be copied.
        Assert.True(pool.InitPool("Audio/Click", AssetType.Audio, 3));
        pool.FillPool();

        Assert.Equal(0, pool.Count);
        // One line for three wanted copies, so the pool is not filled by repeated failing
        // attempts.
        Assert.Equal("AssetPool CreateOne Error : an audio clip cannot be copied", Assert.Single(Errors));
        Assert.Null(pool.Acquire());
        pool.Destroy();
        Finish();
    }

    [Fact]
    public void FillingAPoolThatHoldsSomeMakesOnlyWhatFits()
    {
        var pool = new AssetPool();
        Assert.True(pool.InitPool(AssetWorld.Panel, AssetType.UI, 3));
        int before = Vireo.Scene.World.Roots.Count;
        pool.FillPool();
        var taken = pool.Acquire();
        // Two copies are left inside, so this makes one more. With the one taken out, four copies
        // now exist, hence before + 4.
        pool.FillPool();

        Assert.Equal(3, pool.Count);
        Assert.Equal(before + 4, Vireo.Scene.World.Roots.Count(r => !r.IsDestroyed));
        // The pool is full again and does not take the copy back, so the test has to destroy it
        // itself.
        pool.Release(taken);
        Assert.Equal(3, pool.Count);
        EngineObject.DestroyImmediate(taken);
        pool.Destroy();
        Finish();
    }

    [Theory]
    [InlineData("", AssetType.UI, 3, "AssetPool InitPool Error Arg")]
    [InlineData(AssetWorld.Panel, AssetType.UI, 0, "AssetPool InitPool Error Arg")]
    [InlineData(AssetWorld.Panel, AssetType.SAtlas, 3, "AssetPool InitPool Error Nil OriAsset")]
    [InlineData(AssetWorld.Panel, -1, 3, "AssetPool InitPool Error Nil OriAsset")]
    [InlineData("Nowhere/Thing", AssetType.Instantiate, 3, "AssetPool InitPool Error Nil OriAsset")]
    public void PoolsRefuseBadArgumentsAndSourcesThatDoNotLoad(string path, int type, int cap, string error)
    {
        var pool = new AssetPool();
        Assert.False(pool.InitPool(path, type, cap));
        // Only the last line is compared, as a failed load may log lines of its own before it.
        Assert.Equal(error, Errors[^1]);
        // A pool whose setup failed can still be called; it stays empty and gives null.
        pool.FillPool();
        Assert.Null(pool.Acquire());
        Finish();
    }

    [Fact]
    public void TheDictionaryMakesOnePoolPerPathAndRefusesUseBeforeItsInit()
    {
        var pools = new AssetPoolDictionary();
        Assert.Null(pools.Acquire(AssetWorld.Panel, AssetType.UI));
        pools.Release(AssetWorld.Panel, null);
        Assert.Equal(["AssetPoolDictionary Acquire Error Not Init", "AssetPoolDictionary Release Error Not Init"], Errors);
        Console.Clear();

        // The number is the limit of each pool, so the third Acquire on the same path below gives
        // null.
        pools.Init(2);
        var first = pools.Acquire(AssetWorld.Panel, AssetType.UI);
        var second = pools.Acquire(AssetWorld.Panel, AssetType.UI);
        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.Null(pools.Acquire(AssetWorld.Panel, AssetType.UI));
        Assert.Null(pools.Acquire(string.Empty, AssetType.UI));
        Assert.Null(pools.Acquire("Nowhere/Thing", AssetType.UI));
        // Keys are case-sensitive: "ui/panel" finds no pool, and first stays out until it is
        // released under the right path.
        pools.Release("ui/panel", first);
        Assert.Contains("AssetPool Acquire Not Enough!", Errors);
        Assert.Contains("AssetPoolDictionary Acquire Error Arg", Errors);
        Assert.Equal("AssetPoolDictionary Release Error Not Exist Pool Key:ui/panel", Errors[^1]);

        pools.Release(AssetWorld.Panel, first);
        Assert.Same(first, pools.Acquire(AssetWorld.Panel, AssetType.UI));
        pools.Release(AssetWorld.Panel, first);
        pools.Release(AssetWorld.Panel, second);
        pools.UnInit();
        Step();
        Assert.False(EngineObject.IsAlive(first));
        // After UnInit the dictionary refuses use again until another Init.
        Assert.Null(pools.Acquire(AssetWorld.Panel, AssetType.UI));
        Finish();
    }

    /// <summary>
    /// Shared ending for the pool tests. The state change and the sweep come before the use count,
    /// because source assets may be kept after a pool ends, and the service is destroyed before the
    /// final balance check.
    /// </summary>
    private void Finish()
    {
        _world.CurrentState = "Nobody";
        _world.Assets.UnloadAllUnusedAssets();
        Assert.Equal(0, _world.Manager.UsingCount);
        AssetService.DestroyInstance();
        _world.AssertBalanced();
    }
}
