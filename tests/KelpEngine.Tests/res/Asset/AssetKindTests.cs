/*
 * Checks how each asset kind is prepared, restored, destroyed and recycled, first directly through
 * AssetProcessor and then through the asset service of an AssetWorld. The direct tests attach a
 * resource with Fill and give it back with Release, while the service tests pair their loads with
 * Unload. Log lines are part of the contract: Errors and Console are compared with exact texts and
 * cleared between steps. Most tests end with AssertBalanced on the world, so a test that keeps a
 * resource has to return it first. The last tests cover the factories and the class cache that
 * hand out asset objects.
 */
using System.Numerics;

using KelpEngine.Asset;
using KelpEngine.Base;
using KelpEngine.Res;

using Vireo.Animations;
using Vireo.Media;
using Vireo.Scene;

namespace KelpEngine.Tests.Res.Asset;

public sealed class AssetKindTests : ResTest
{
    private readonly AssetWorld _world;

    public AssetKindTests() => _world = new AssetWorld();

    public override void Dispose()
    {
        base.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Per kind: the object class (null when the kind has none), the content it prepares from, a
    /// content of the wrong kind with its error (null when any content will do), and the errors
    /// of a prepare and a destroy given an object of the wrong class (null when any class will do).
    /// </summary>
    public static TheoryData<int, Type?, string, string?, string?, string?, string?> Kinds => new()
    {
        { AssetType.UI, typeof(UIAsset), AssetWorld.Panel, "Texts/Note", "AssetProcessor.Instantiate : failed to instantiate - Texts/Note", "AssetProcessor.ProcessCreate : type is not uiasset - UI/Panel", "AssetProcessor.ProcessDestroy : type is not ui - UI/Panel" },
        { AssetType.Particle, null, "Texts/Note", null, null, null, null },
        { AssetType.Model, typeof(ModelAsset), AssetWorld.Car, "Texts/Note", "AssetProcessor.Instantiate : failed to instantiate - Texts/Note", "AssetProcessor.ProcessCreate : type is not model - Model/Car", "AssetProcessor.ProcessDestroy : type is not model - Model/Car" },
        { AssetType.Texture, null, "Textures/Plain", null, null, null, null },
        { AssetType.Instantiate, typeof(BaseAsset), AssetWorld.Other, "Textures/Plain", "AssetProcessor.Instantiate : failed to instantiate - Textures/Plain", null, null },
        { AssetType.Primitive, typeof(BaseAsset), "Textures/Plain", null, null, null, null },
        { AssetType.Audio, typeof(AudioAsset), "Audio/Click", "Texts/Note", "AssetProcessor.ProcessCreate : resource is not audioclip - Texts/Note", "AssetProcessor.ProcessCreate : type is not audioclip - Audio/Click", "AssetProcessor.ProcessDestroy : type is not audio - Audio/Click" },
        { AssetType.Sprite, typeof(SpriteAsset), "Textures/Icon", "Texts/Note", "AssetProcessor.ProcessCreate : resource is not Sprite - Texts/Note", "AssetProcessor.ProcessCreate : type is not SpriteAsset - Textures/Icon", "AssetProcessor.ProcessDestroy : type is not SpriteAsset - Textures/Icon" },
        { AssetType.SAtlas, typeof(SpriteAtlasAsset), "Atlas/Icons", "Textures/Plain", "AssetProcessor.ProcessCreate : resource is not SpriteAtlas - Textures/Plain", "AssetProcessor.ProcessCreate : type is not SpriteAtlasAsset - Atlas/Icons", "AssetProcessor.ProcessDestroy : type is not SpriteAtlasAsset - Atlas/Icons" },
        { AssetType.Osprey, typeof(OspreyAsset), "Osprey/Both", "Texts/Note", "AssetProcessor.Instantiate : failed to instantiate - Texts/Note", "AssetProcessor.ProcessCreate : type is not OspreyAsset - Osprey/Both", "AssetProcessor.ProcessDestroy : type is not OspreyAsset - Osprey/Both" },
        { AssetType.UIForm, null, AssetWorld.Panel, "Texts/Note", "AssetProcessor.Instantiate : failed to instantiate - Texts/Note", "AssetProcessor.ProcessCreate : type is not object - UI/Panel", "AssetProcessor.ProcessDestroy : type is not object - UI/Panel" },
        { AssetType.VireoScene, null, "Texts/Note", null, null, null, null },
        { -1, null, "Texts/Note", null, null, null, null },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachKindHasItsClassAndPreparesRestoresAndDestroysItsContent(int type, Type? objectClass, string right, string? wrong, string? wrongError, string? classCreateError, string? classDestroyError)
    {
        // Kinds without a class give null and log one line instead of throwing.
        var made = AssetProcessor.CreateAssetClass(type);
        if (objectClass == null)
        {
            Assert.Null(made);
            Assert.Equal("AssetProcessor.CreateAssetClass : invalid type - " + type, Assert.Single(Errors));
            // Clears the expected line so that the empty check after ProcessCreate sees only what
            // ProcessCreate logs.
            Console.Clear();
        }
        else
        {
            Assert.IsType(objectClass, made);
            Assert.Empty(Errors);
        }

        // A kind without a class can still be processed when the caller supplies the object: a
        // PanelForm for UIForm, a plain BaseAsset for the rest.
        var ba = Fill(made ?? (type == AssetType.UIForm ? new PanelForm() : new BaseAsset()), type, right);
        // Only these five kinds get a scene object of their own; the others work on the loaded
        // content and leave RootGo null.
        bool clones = type is AssetType.UI or AssetType.Model or AssetType.Instantiate or AssetType.Osprey or AssetType.UIForm;
        Assert.True(AssetProcessor.ProcessCreate(ba));
        Assert.Empty(Errors);
        Assert.Equal(clones, ba.RootGo != null);
        var clone = ba.RootGo;
        if (clone != null)
        {
            // The clone must not be the shared content, and it starts inactive, so it does not
            // show before its user activates it.
            Assert.NotSame(ba.Resource!.Content, clone);
            Assert.False(clone.ActiveSelf);
            Assert.Same(clone.Transform, ba.RootTf);
            // Moves and scales the clone away from its recorded values, so that the restore below
            // has something to undo.
            ba.RootTf!.LocalPosition = new Vector3(5, 6, 7);
            ba.RootTf.LocalScale = new Vector3(2, 2, 2);
        }

        // Also called for kinds that have no clone, where it must pass without failing.
        AssetProcessor.ProcessRestore(ba);
        if (clone != null)
        {
            Assert.Equal(ba.OrignalPosition, clone.Transform.LocalPosition);
            Assert.Equal(ba.OrignalScale, clone.Transform.LocalScale);
        }

        Assert.True(AssetProcessor.ProcessDestroy(ba));
        Assert.Null(ba.RootGo);
        Assert.Null(ba.RootTf);
        if (clone != null)
        {
            // Destruction is checked only after a step, since the clone need not be gone as soon
            // as ProcessDestroy returns.
            Step();
            Assert.False(EngineObject.IsAlive(clone));
        }

        // Destroying an asset does not return its resource; that is a separate step.
        Release(ba);
        if (wrong != null)
        {
            Console.Clear();
            // UIForm is the only kind with a wrong content but no class, hence the PanelForm.
            // CreateAssetClass logs its own line in that case, so the check below looks for the
            // expected error among others instead of comparing the full list.
            var wrongOne = Fill(AssetProcessor.CreateAssetClass(type) ?? new PanelForm(), type, wrong);
            Assert.False(AssetProcessor.ProcessCreate(wrongOne));
            Assert.Contains(wrongError!, Errors);
            // A refused asset must not keep a half-made clone.
            Assert.Null(wrongOne.RootGo);
            Release(wrongOne);
        }

        if (classCreateError != null)
        {
            Console.Clear();
            // Picks a class that is wrong for the kind: ModelAsset for UI, and UIAsset for all
            // others. The content is right, so only the class can cause the refusal.
            var plain = Fill(type == AssetType.UI ? new ModelAsset() : new UIAsset(), type, right);
            Assert.False(AssetProcessor.ProcessCreate(plain));
            Assert.False(AssetProcessor.ProcessDestroy(plain));
            // Compares the full list: one line from the create, one from the destroy, in that
            // order.
            Assert.Equal([classCreateError, classDestroyError!], Errors);
            Release(plain);
        }

        _world.AssertBalanced();
    }

    [Fact]
    public void MissingAssetsAndResourcesAreRefusedWithTheirLines()
    {
        Assert.False(AssetProcessor.ProcessCreate(null));
        // An asset that has its data but no resource is refused with the same line as null.
        Assert.False(AssetProcessor.ProcessCreate(new UIAsset { BaseData = new AssetData { Type = AssetType.UI, Name = "x" } }));
        Assert.False(AssetProcessor.ProcessDestroy(null));
        // Returns nothing, so the logged line is the only sign of the refusal.
        AssetProcessor.ProcessRestore(null);
        Assert.Equal(["AssetProcessor.ProcessCreate : invalid parameter", "AssetProcessor.ProcessCreate : invalid parameter", "AssetProcessor.ProcessDestroy : invalid parameter", "AssetProcessor.ProcessRestore : invalid parameter"], Errors);
    }

    [Fact]
    public void ATextureAskedForAsASpriteIsCoveredWholeAndASpriteStaysAsItIs()
    {
        // The content here is a bare texture, so the sprite is made around it: the full 4 by 2
        // area, with its pivot in the middle.
        var fromTexture = _world.Assets.LoadSpriteAsset("Textures/Plain", LifeType.Immediate)!;
        var texture = Assert.IsType<Texture>(fromTexture.Resource!.Content);
        var whole = fromTexture.SpriteObj!;
        Assert.Same(texture, whole.Texture);
        Assert.Equal((0f, 0f, 4f, 2f), (whole.Rect.X, whole.Rect.Y, whole.Rect.Width, whole.Rect.Height));
        Assert.Equal(new Vector2(0.5f, 0.5f), whole.Pivot);
        // Searches the whole console because this notice is not an error; the empty Errors check
        // at the end depends on that.
        Assert.Contains(Console, e => e.Message.Contains("SpriteAsset Load From AB Is Texture2D Type", StringComparison.Ordinal));

        var described = _world.Assets.LoadSpriteAsset("Textures/Icon", LifeType.Immediate)!;
        var sprite = Assert.IsType<Sprite>(described.Resource!.Content);
        // Content that is already a sprite is handed on as the same object, keeping its own
        // rectangle and pivot.
        Assert.Same(sprite, described.SpriteObj);
        Assert.Equal(new Vector2(0, 1), sprite.Pivot);
        Assert.Equal(2f, sprite.Rect.Width);

        var atlas = _world.Assets.LoadSpriteAtlasAsset("Atlas/Icons", LifeType.Immediate)!;
        Assert.Equal(2f, atlas.GetSpriteByName("right")!.Rect.X);
        // An unknown sprite name gives null and logs no error.
        Assert.Null(atlas.GetSpriteByName("middle"));

        _world.Assets.Unload(fromTexture);
        _world.Assets.Unload(described);
        _world.Assets.Unload(atlas);
        // Unloading clears the asset's own references, so sprites must be fetched before the asset
        // is given back.
        Assert.Null(fromTexture.SpriteObj);
        Assert.Null(atlas.GetSpriteByName("right"));
        Assert.True(EngineObject.IsAlive(whole), "a sprite made over a texture is dropped, not destroyed");
        Assert.Empty(Errors);
        _world.AssertBalanced();
    }

    [Fact]
    public void BundlesServeSpritesTexturesAtlasesAndClips()
    {
        // The same calls as for built-in resources, but here the failing paths below log
        // Bundle.LoadAsset lines, which shows that the content comes from media.ab.
        var described = _world.Assets.LoadSpriteAsset("Media/Banner", LifeType.UIState)!;
        var sprite = Assert.IsType<Sprite>(described.Resource!.Content);
        Assert.Same(sprite, described.SpriteObj);
        Assert.Equal((2f, new Vector2(0.5f, 0)), (sprite.Rect.Width, sprite.Pivot));

        var plain = _world.Assets.LoadSpriteAsset("Media/Plain", LifeType.UIState)!;
        Assert.IsType<Texture>(plain.Resource!.Content);
        Assert.Equal((4f, 2f), (plain.SpriteObj!.Rect.Width, plain.SpriteObj.Rect.Height));
        Assert.Equal(new Vireo.Core.Color(200 / 255f, 10 / 255f, 20 / 255f, 1f), ((Texture)plain.Resource.Content!).GetPixel(3, 1));

        var atlas = _world.Assets.LoadSpriteAtlasAsset("Media/Icons", LifeType.UIState)!;
        // The atlas uses the very texture object that the plain sprite loaded, so one image in a
        // bundle is not decoded into two textures.
        Assert.Same(plain.Resource.Content, atlas.GetSpriteByName("left")!.Texture);
        var clip = _world.Assets.LoadAudioAsset("Media/Click", LifeType.UIState, ".wav")!;
        Assert.Equal(800, clip.Clip!.Samples);
        Assert.Empty(Errors);

        // Broken content inside a good bundle gives null, and the assets loaded before it stay
        // valid.
        Assert.Null(_world.Assets.LoadSpriteAsset("Media/Broken", LifeType.UIState));
        Assert.Null(_world.Assets.LoadAudioAsset("Media/Cut", LifeType.UIState, ".wav"));
        // The reason after the last colon is left open, and case is ignored, so only the bundle
        // and the entry path are fixed.
        Assert.Contains(Errors, e => e.StartsWith("Bundle.LoadAsset : media.ab: media.ab:assets/resources/media/broken.png: ", StringComparison.OrdinalIgnoreCase));
        Assert.Contains(Errors, e => e.StartsWith("Bundle.LoadAsset : media.ab: media.ab:assets/resources/media/cut.wav: ", StringComparison.OrdinalIgnoreCase));
        // Media/Cut was loaded last, so the service's closing line must name it.
        Assert.Equal("AssetService.LoadAsset : failed to load asset - Media/Cut", Errors[^1]);

        foreach (var ba in new BaseAsset[] { described, plain, atlas, clip })
        {
            _world.Assets.Unload(ba);
        }

        // Unload alone may keep UIState assets for reuse. The test leaves the state, sweeps the
        // unused assets and ends the service before it checks the balance.
        _world.CurrentState = "Elsewhere";
        _world.Assets.UnloadAllUnusedAssets();
        AssetService.DestroyInstance();
        _world.AssertBalanced();
    }

    [Theory]
    [InlineData("Textures/Broken", AssetType.Sprite)]
    [InlineData("Atlas/Broken", AssetType.SAtlas)]
    [InlineData("Textures/Nowhere", AssetType.Sprite)]
    [InlineData("Audio/Broken", AssetType.Audio)]
    public void DamagedImagesAtlasesAndClipsGiveNullWithTheirLines(string path, int type)
    {
        // The default arm takes the atlas case, the only other kind in the data.
        BaseAsset? loaded = type switch
        {
            AssetType.Sprite => _world.Assets.LoadSpriteAsset(path, LifeType.UIState),
            AssetType.Audio => _world.Assets.LoadAudioAsset(path, LifeType.UIState, ".wav"),
            _ => _world.Assets.LoadSpriteAtlasAsset(path, LifeType.UIState),
        };

        Assert.Null(loaded);
        var errors = Errors;
        Assert.Contains("AssetManager.Load : failed to load resource - " + path, errors);
        // The service's line comes after those of the layers below it, so it has to be the last
        // one.
        Assert.Equal("AssetService.LoadAsset : failed to load asset - " + path, errors[^1]);
        // Damaged files must also log a line from the built-in loader; for the path that does not
        // exist, nothing is asserted about one.
        if (path != "Textures/Nowhere")
        {
            Assert.Contains(errors, e => e.StartsWith("BuiltInResources.Load : ", StringComparison.Ordinal));
        }

        // A failed load leaves no entry in the cache.
        Assert.Equal(0, _world.Manager.GetCacheCount(path));
        _world.AssertBalanced();
    }

    [Fact]
    public void AnAudioAssetCarriesItsClipUntilGivenBack()
    {
        var audio = _world.Assets.LoadAudioAsset("Audio/Click", LifeType.UIState, ".wav")!;
        var clip = audio.Clip!;
        Assert.Same(audio.Resource!.Content, clip);
        // 800 samples at 8000 per second on one channel make a clip of a tenth of a second.
        Assert.Equal((8000, 1, 800), (clip.Frequency, clip.Channels, clip.Samples));

        _world.Assets.Unload(audio);
        // The unloaded asset was kept, so the second load returns the same object with its clip,
        // even with another life type and no extension.
        Assert.Same(audio, _world.Assets.LoadAudioAsset("Audio/Click", LifeType.Immediate, null));
        Assert.Same(clip, audio.Clip);
        _world.Assets.Unload(audio);
        _world.CurrentState = "Elsewhere";
        _world.Assets.UnloadAllUnusedAssets();
        // The clip is let go by the sweep after the state change, not by the earlier Unload calls.
        Assert.Null(audio.Clip);
        Assert.Empty(Errors);
        _world.AssertBalanced();
    }

    [Theory]
    [InlineData("Osprey/Both", true, true)]
    [InlineData("Osprey/UIOnly", true, false)]
    [InlineData("Osprey/SceneOnly", false, true)]
    [InlineData("Osprey/None", false, false)]
    public void SkeletalAssetsPlayOnTheUIGraphicFirstAndClearBoth(string path, bool ui, bool scene)
    {
        var osprey = _world.Assets.LoadOspreyAsset(path, LifeType.Immediate)!;
        Assert.Equal(ui, osprey.Sg != null);
        Assert.Equal(scene, osprey.Sa != null);
        // The player expected to act: the UI one if present, otherwise the scene one, and null
        // when the asset has neither.
        SkeletonPlayer? playing = ui ? osprey.Sg : osprey.Sa;
        // Set only when both players exist; it must stay untouched by the play and scale calls.
        SkeletonPlayer? other = ui && scene ? osprey.Sa : null;

        // Play returns 1.5 for idle, and 0 when there is no player or the name is unknown, so a
        // caller cannot tell those two apart by the result.
        Assert.Equal(playing == null ? 0f : 1.5f, osprey.Play("idle", true));
        Assert.Equal(playing == null ? 0f : 0.75f, osprey.PlayAdd("win", 0.25f, false));
        Assert.Equal(0f, osprey.Play("unknown", false));
        // Drops whatever the unknown name logged, so the final empty check covers only the steps
        // from here on.
        Console.Clear();
        // Starts idle again, so that track 0 has a known entry after the queued and the unknown
        // animation.
        osprey.Play("idle", true);
        osprey.SetSkeletonScaleX(-1f);
        if (playing != null)
        {
            Assert.Equal("idle", playing.Tracks.GetCurrent(0)!.Name);
            Assert.True(playing.Tracks.GetCurrent(0)!.Loop);
            Assert.Equal(-1f, playing.Skeleton.ScaleX);
        }

        if (other != null)
        {
            Assert.Null(other.Tracks.GetCurrent(0));
            Assert.Equal(1f, other.Skeleton.ScaleX);
            // Gives the second player an animation of its own; otherwise its empty track would
            // prove nothing about the clearing.
            other.Tracks.SetAnimation(0, "win", false);
        }

        // Lets the animations advance before the clear, so that the setup pose checked below is
        // one the clear has to bring back.
        Step(2, 0.1f);
        osprey.ClearTrack0();
        foreach (var player in new[] { osprey.Sg, (SkeletonPlayer?)osprey.Sa })
        {
            if (player != null)
            {
                Assert.Null(player.Tracks.GetCurrent(0));
                Assert.True(player.Skeleton.IsInSetupPose);
            }
        }

        _world.Assets.Unload(osprey);
        Assert.Empty(Errors);
        _world.AssertBalanced();
    }

    [Fact]
    public void ModelsFindTheirRenderersAndAnimationsInInactiveChildrenToo()
    {
        // The root carries the Animation, while the animator sits on the child named Wheel, so the
        // search has to go below the root. The cloned root is inactive, and a search for active
        // objects only would miss them.
        var car = _world.Assets.LoadModelAsset(AssetWorld.Car, LifeType.Immediate)!;

        Assert.Equal(2, car.Render!.Length);
        Assert.Same(car.RootGo!.GetComponent<Animation>(), car.AnimationCpt);
        Assert.NotNull(car.AnimatorCtrl);
        Assert.Equal("Wheel", car.AnimatorCtrl!.SceneObject.Name);
        _world.Assets.Unload(car);
        // Component references are cleared on unload, so none can outlast the clone.
        Assert.Null(car.AnimationCpt);
        _world.AssertBalanced();
    }

    [Fact]
    public void ClassFactoriesHandOutTheLastFiledObjectOfTheFiledType()
    {
        // Both factories share this cache and both make a plain BaseAsset, so only the type stored
        // in BaseData can keep their objects apart.
        var cache = new ResourceAssetClassCache();
        var instantiate = new ResourceAssetClassFactory(cache, AssetType.Instantiate);
        var primitive = new ResourceAssetClassFactory(cache, AssetType.Primitive);
        var first = instantiate.CreateObject()!;
        var second = instantiate.CreateObject()!;
        var prim = primitive.CreateObject()!;
        // Filing goes by BaseData.Type, so it is set by hand before the objects are returned.
        first.BaseData.Type = second.BaseData.Type = AssetType.Instantiate;
        prim.BaseData.Type = AssetType.Primitive;
        Assert.Equal(typeof(BaseAsset), first.GetType());
        Assert.Equal(typeof(BaseAsset), prim.GetType());

        instantiate.DestroyObject(first);
        // Returned through the wrong factory on purpose: prim is still filed under Primitive.
        instantiate.DestroyObject(prim);
        instantiate.DestroyObject(second);

        // Within a type the last one in is the first one out: second, then first. The third call
        // finds only prim left, filed under another type, and makes a new object.
        Assert.Same(second, instantiate.CreateObject());
        Assert.Same(first, instantiate.CreateObject());
        Assert.NotSame(prim, instantiate.CreateObject());
        Assert.Same(prim, primitive.CreateObject());
        // Types that the cache has no place for are refused with false or null, not with an
        // exception.
        Assert.False(cache.AddClass(new BaseAsset { BaseData = new AssetData { Type = AssetType.UIForm } }));
        Assert.Null(new ResourceAssetClassFactory(cache, AssetType.Particle).CreateObject());
        Assert.Null(cache.GetClass(-1));
    }

    /// <summary>
    /// BaseAssetTypeCount is itself outside the table, whose last index is one lower.
    /// </summary>
    [Theory]
    [InlineData(AssetType.BaseAssetTypeCount)]
    [InlineData(AssetType.UIForm)]
    [InlineData(-1)]
    [InlineData(AssetType.VireoScene)]
    public void KindsOutsideTheClassTableHaveNoFactory(int type) => Assert.Null(AssetClassFactory.GetFactory(type));

    [Fact]
    public void EveryClassKindHasItsOwnFactoryAndAFormFactoryMakesANewControllerAfterItsFirst()
    {
        for (int i = 0; i < AssetType.BaseAssetTypeCount; i++)
        {
            Assert.Same(AssetClassFactory.Factory[i], AssetClassFactory.GetFactory(i));
        }

        var held = new PanelForm();
        // A form factory is built around an existing controller: it hands that one out first and
        // afterwards makes new ones of the same class.
        var forms = AssetClassFactory.GetUIFormAssetClassFactory(held);
        Assert.Same(held, forms.CreateObject());
        var next = forms.CreateObject();
        Assert.IsType<PanelForm>(next);
        Assert.NotSame(held, next);
        forms.DestroyObject(held);
        // A returned form is not recycled, unlike the objects kept in the class cache.
        Assert.NotSame(held, forms.CreateObject());
    }

    /// <summary>
    /// Builds an asset ready for ProcessCreate without going through the service. It takes a
    /// resource from ResService, so each asset filled here needs a Release before the balance
    /// check.
    /// </summary>
    private BaseAsset Fill(BaseAsset ba, int type, string path)
    {
        ba.BaseData = new AssetData { Type = type, Name = path, Filename = path, StateName = string.Empty, Count = 1 };
        ba.Resource = ResService.GetResource(path);
        // Stops the test at the load and shows the logged lines, so a missing fixture is not
        // mistaken for a processing error.
        Assert.True(ba.Resource != null, path + " did not load: " + string.Join(" / ", Errors));
        return ba;
    }

    private static void Release(BaseAsset ba)
    {
        ResService.UnloadResource(ba.Resource, false);
        ba.Resource = null;
    }
}
