using KelpEngine.Base;
using KelpEngine.PLink;

using Vireo.Animations;
using Vireo.Audio;
using Vireo.Drawing;
using Vireo.Media;
using Vireo.Scene;

namespace KelpEngine.Asset;

/// <summary>
/// Turns a loaded resource into an asset of its kind and back: the object class of each kind,
/// its preparation (also when it is taken out of the asset cache again), its restoring when it
/// goes back into the cache, and its destruction. A clone that is missing or was destroyed
/// while its asset was in use counts as no clone and is made again.
/// </summary>
public static class AssetProcessor
{
    /// <summary>A new, empty asset object of the kind's class; null for kinds without one.</summary>
    public static BaseAsset? CreateAssetClass(int type)
    {
        // UIForm falls to the default branch because its object is the controller itself, which
        // AssetService.LoadFormAsset constructs and passes to the factory. Instantiate and
        // Primitive share the plain base class, as neither has extra fields to fill.
        switch (type)
        {
            case AssetType.UI:
                return new UIAsset();
            case AssetType.Model:
                return new ModelAsset();
            case AssetType.Instantiate:
            case AssetType.Primitive:
                return new BaseAsset();
            case AssetType.Audio:
                return new AudioAsset();
            case AssetType.Sprite:
                return new SpriteAsset();
            case AssetType.SAtlas:
                return new SpriteAtlasAsset();
            case AssetType.Osprey:
                return new OspreyAsset();
            default:
                KelpLog.LogE("AssetProcessor.CreateAssetClass : invalid type - {0}", type);
                return null;
        }
    }

    /// <summary>Prepares an asset whose request and resource are set.</summary>
    public static bool ProcessCreate(BaseAsset? ba)
    {
        if (ba == null || ba.Resource == null || ba.Resource.Content == null)
        {
            KelpLog.LogE("AssetProcessor.ProcessCreate : invalid parameter");
            return false;
        }

        var content = ba.Resource.Content;
        switch (ba.BaseData.Type)
        {
            case AssetType.UI:
                return CreateUI(ba);
            case AssetType.Model:
                return CreateModel(ba);
            case AssetType.Instantiate:
                return InstantiateAsset(ba);
            case AssetType.Audio:
                return CreateAudio(ba, content);
            case AssetType.Sprite:
                return PrepareSprite(ba, content);
            case AssetType.SAtlas:
                return CreateSAtlas(ba, content);
            case AssetType.Osprey:
                return CreateOsprey(ba);
            case AssetType.UIForm:
                return CreateUIForm(ba);
            default:
                return true;
        }
    }

    private static bool CreateUI(BaseAsset ba)
    {
        if (ba is not UIAsset ui)
        {
            return Fail("AssetProcessor.ProcessCreate : type is not uiasset - {0}", ba);
        }

        if (!InstantiateAsset(ui))
        {
            return false;
        }

        ui.FormCom = ui.RootGo!.GetComponent<IUIFormRoot>() as Component;
        ui.PLinkCom = ui.RootGo.GetComponent<PrefabLink>();
        return true;
    }

    private static bool CreateModel(BaseAsset ba)
    {
        if (ba is not ModelAsset model)
        {
            return Fail("AssetProcessor.ProcessCreate : type is not model - {0}", ba);
        }

        if (!InstantiateAsset(model))
        {
            return false;
        }

        model.Render = model.RootGo!.GetComponentsInChildren<Renderer>(true);
        model.AnimationCpt = model.RootGo.GetComponentInChildren<Animation>(true);
        model.AnimatorCtrl = model.RootGo.GetComponentInChildren<Animator>(true);
        return true;
    }

    private static bool CreateAudio(BaseAsset ba, EngineObject content)
    {
        if (ba is not AudioAsset audio)
        {
            return Fail("AssetProcessor.ProcessCreate : type is not audioclip - {0}", ba);
        }

        if (content is not AudioClip clip)
        {
            return Fail("AssetProcessor.ProcessCreate : resource is not audioclip - {0}", ba);
        }

        audio.Clip = clip;
        return true;
    }

    private static bool CreateSAtlas(BaseAsset ba, EngineObject content)
    {
        if (ba is not SpriteAtlasAsset atlas)
        {
            return Fail("AssetProcessor.ProcessCreate : type is not SpriteAtlasAsset - {0}", ba);
        }

        if (content is not SpriteAtlas spriteAtlas)
        {
            return Fail("AssetProcessor.ProcessCreate : resource is not SpriteAtlas - {0}", ba);
        }

        atlas.AtlasObj = spriteAtlas;
        return true;
    }

    private static bool CreateOsprey(BaseAsset ba)
    {
        if (ba is not OspreyAsset osprey)
        {
            return Fail("AssetProcessor.ProcessCreate : type is not OspreyAsset - {0}", ba);
        }

        if (!InstantiateAsset(osprey))
        {
            return false;
        }

        osprey.Sg = osprey.RootGo!.GetComponent<UISkeleton>();
        osprey.Sa = osprey.RootGo.GetComponent<SceneSkeleton>();
        return true;
    }

    private static bool CreateUIForm(BaseAsset ba)
    {
        if (ba is not UIFormAsset form)
        {
            return Fail("AssetProcessor.ProcessCreate : type is not object - {0}", ba);
        }

        if (!InstantiateAsset(form))
        {
            return false;
        }

        form.OnFormAssetCreate();
        return true;
    }

    /// <summary>Puts the clone back to its recorded placement and clears the lookups the next preparation makes again.</summary>
    public static void ProcessRestore(BaseAsset? ba)
    {
        if (ba == null)
        {
            KelpLog.LogE("AssetProcessor.ProcessRestore : invalid parameter");
            return;
        }

        // A clone destroyed while in use has no placement to put back; the lookups below are still
        // cleared, and the next preparation makes a new clone.
        if (EngineObject.IsAlive(ba.RootTf))
        {
            // The values are the local ones InstantiateAsset recorded. A clone recorded at scale 1
            // and enlarged to 2 by its user goes back to 1, so the next user does not inherit the
            // change.
            ba.RootTf.LocalPosition = ba.OrignalPosition;
            ba.RootTf.LocalRotation = ba.OrignalRotate;
            ba.RootTf.LocalScale = ba.OrignalScale;
        }

        // Kinds without a case keep their fields, which the next ProcessCreate overwrites where it
        // sets them. An object whose class does not fit its kind is passed over silently here,
        // unlike in ProcessCreate and ProcessDestroy.
        switch (ba.BaseData.Type)
        {
            case AssetType.UI when ba is UIAsset ui:
                ui.FormCom = null;
                ui.RootPLink = null;
                break;
            case AssetType.Osprey when ba is OspreyAsset osprey:
                osprey.Sg = null;
                osprey.Sa = null;
                break;
        }
    }

    /// <summary>Undoes <see cref="ProcessCreate"/>; the caller then releases the resource and hands the object to its factory.</summary>
    public static bool ProcessDestroy(BaseAsset? ba)
    {
        if (ba == null)
        {
            KelpLog.LogE("AssetProcessor.ProcessDestroy : invalid parameter");
            return false;
        }

        switch (ba.BaseData.Type)
        {
            case AssetType.UI:
                return DestroyUI(ba);
            case AssetType.Model:
                return DestroyModel(ba);
            case AssetType.Instantiate:
                return DestroyInstantiate(ba);
            case AssetType.Audio:
                return DestroyAudio(ba);
            case AssetType.Sprite:
                return DestroySprite(ba);
            case AssetType.SAtlas:
                return DestroySAtlas(ba);
            case AssetType.Osprey:
                return DestroyOsprey(ba);
            case AssetType.UIForm:
                return DestroyUIForm(ba);
            default:
                return true;
        }
    }

    private static bool DestroyUI(BaseAsset ba)
    {
        if (ba is not UIAsset ui)
        {
            return Fail("AssetProcessor.ProcessDestroy : type is not ui - {0}", ba);
        }

        ui.FormCom = null;
        ui.PLinkCom = null;
        DestroyAsset(ui);
        return true;
    }

    private static bool DestroyModel(BaseAsset ba)
    {
        if (ba is not ModelAsset model)
        {
            return Fail("AssetProcessor.ProcessDestroy : type is not model - {0}", ba);
        }

        model.AnimationCpt = null;
        model.AnimatorCtrl = null;
        DestroyAsset(model);
        return true;
    }

    private static bool DestroyInstantiate(BaseAsset ba)
    {
        DestroyAsset(ba);
        return true;
    }

    private static bool DestroyAudio(BaseAsset ba)
    {
        if (ba is not AudioAsset audio)
        {
            return Fail("AssetProcessor.ProcessDestroy : type is not audio - {0}", ba);
        }

        audio.Clip = null;
        return true;
    }

    private static bool DestroySprite(BaseAsset ba)
    {
        if (ba is not SpriteAsset sprite)
        {
            return Fail("AssetProcessor.ProcessDestroy : type is not SpriteAsset - {0}", ba);
        }

        // A sprite made over a texture is dropped, not destroyed.
        sprite.SpriteObj = null;
        return true;
    }

    private static bool DestroySAtlas(BaseAsset ba)
    {
        if (ba is not SpriteAtlasAsset atlas)
        {
            return Fail("AssetProcessor.ProcessDestroy : type is not SpriteAtlasAsset - {0}", ba);
        }

        atlas.AtlasObj = null;
        return true;
    }

    private static bool DestroyOsprey(BaseAsset ba)
    {
        if (ba is not OspreyAsset osprey)
        {
            return Fail("AssetProcessor.ProcessDestroy : type is not OspreyAsset - {0}", ba);
        }

        osprey.Sg = null;
        osprey.Sa = null;
        DestroyAsset(osprey);
        return true;
    }

    private static bool DestroyUIForm(BaseAsset ba)
    {
        if (ba is not UIFormAsset form)
        {
            return Fail("AssetProcessor.ProcessDestroy : type is not object - {0}", ba);
        }

        form.OnFormAssetDestroy();
        DestroyAsset(form);
        return true;
    }

    /// <summary>The clone step: clones the resource's content unless a live clone is already there, deactivates it and records its placement.</summary>
    public static bool InstantiateAsset(BaseAsset ba)
    {
        // An asset coming back from the cache normally still has its clone and skips the copying.
        // A null or destroyed RootGo leads to a new clone, or to null when the content is not a
        // scene object.
        if (!EngineObject.IsAlive(ba.RootGo))
        {
            // Only a template clones into a scene object; other content would clone into nothing usable.
            ba.RootGo = ba.Resource?.Content is SceneObject template ? ExtObject.ExtInstantiate(template) as SceneObject : null;
        }

        var go = ba.RootGo;
        if (!EngineObject.IsAlive(go))
        {
            // Dropping the reference leaves no dead clone behind in RootGo, so a later attempt
            // starts afresh.
            ba.RootGo = null;
            KelpLog.LogE("AssetProcessor.Instantiate : failed to instantiate - {0}", ba.BaseData.Name);
            return false;
        }

        ExtGameObject.ExtSetActive(go, false);
        var tf = go.Transform;
        ba.RootTf = tf;
        // The placement is recorded on each preparation, also for a reused clone. That gives the
        // original values only if ProcessRestore ran first; otherwise a moved clone's current
        // position would become the one restored later.
        ba.OrignalPosition = tf.LocalPosition;
        ba.OrignalRotate = tf.LocalRotation;
        ba.OrignalScale = tf.LocalScale;
        ba.RootPLink = go.GetComponent<PrefabLink>();
        return true;
    }

    /// <summary>The removal step: destroys the clone, if any, and forgets it.</summary>
    public static void DestroyAsset(BaseAsset ba)
    {
        if (EngineObject.IsAlive(ba.RootGo))
        {
            ExtGameObject.ExtSetActive(ba.RootGo, false);
            ExtObject.ExtDestroy(ba.RootGo);
        }

        // The references are cleared even when the clone was already gone, so calling this twice
        // does no harm and a later InstantiateAsset makes a new clone.
        ba.RootGo = null;
        ba.RootTf = null;
        ba.RootPLink = null;
    }

    /// <summary>
    /// Accepts two kinds of content: a sprite is stored as it is, and a texture is wrapped in a new
    /// sprite. Anything else is logged and fails, leaving SpriteObj as it was.
    /// </summary>
    private static bool PrepareSprite(BaseAsset ba, EngineObject content)
    {
        if (ba is not SpriteAsset sprite)
        {
            return Fail("AssetProcessor.ProcessCreate : type is not SpriteAsset - {0}", ba);
        }

        if (content is Sprite loaded)
        {
            sprite.SpriteObj = loaded;
            return true;
        }

        KelpLog.LogD("SpriteAsset Load From AB Is Texture2D Type");
        if (content is not Texture texture)
        {
            return Fail("AssetProcessor.ProcessCreate : resource is not Sprite - {0}", ba);
        }

        sprite.SpriteObj = Sprite.FromTexture(texture);
        return true;
    }

    /// <summary>
    /// Returns false in every case, so a caller can log and leave in one statement. The format
    /// needs a single {0}, which receives the asset's name.
    /// </summary>
    private static bool Fail(string format, BaseAsset ba)
    {
        KelpLog.LogE(format, ba.BaseData.Name);
        return false;
    }
}
