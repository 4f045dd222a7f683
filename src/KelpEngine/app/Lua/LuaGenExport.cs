using System.Numerics;
using KelpEngine.Asset;
using KelpEngine.Audio;
using KelpEngine.Base;
using KelpEngine.Frond;
using KelpEngine.Http;
using KelpEngine.IFS;
using KelpEngine.MVC;
using KelpEngine.Native;
using KelpEngine.NetAsset;
using KelpEngine.PLink;
using KelpEngine.Pomelo;
using KelpEngine.Res;
using KelpEngine.Scene;
using KelpEngine.SDK;

using Vireo.Core;
using Vireo.Drawing;
using Vireo.Media;
using Vireo.Resources;
using Vireo.Scene;
using Vireo.Storage;
using Vireo.UI;

namespace KelpEngine.Lua;

/// <summary>
/// The binding layer's configuration, as data: the classes Lua reaches under "Host" by full
/// name, the callback shapes Lua functions are turned into, and the members left out.
/// </summary>
public static class LuaGenExport
{
    /// <summary>The exposed classes, each with all its public members (less those every object has).</summary>
    public static readonly Type[] LuaCallCSharp =
    [
        // Engine-object helpers and element tables.
        typeof(ExtGameObject), typeof(ExtObject), typeof(Base.ExtTransform), typeof(ExtRectTransform),
        typeof(ExtConfigurableJoint), typeof(Kelp.Game.ExtTransform), typeof(PrefabLink),

        // Resources, scenes and assets.
        typeof(ResService), typeof(SceneService),
        typeof(BaseAsset), typeof(UIAsset), typeof(ModelAsset), typeof(SpriteAtlasAsset), typeof(OspreyAsset), typeof(AssetService),

        // Updates, HTTP and the game server.
        typeof(IFSService), typeof(IFSState), typeof(IFSUpdateCheckerResult), typeof(IFSLocalCheckerResult),
        typeof(HttpService), typeof(NetworkService),
        typeof(NetAssetService), typeof(NetAssetInfo), typeof(NetAssetType),

        // The UI framework.
        typeof(UIStateService), typeof(FrondRoot), typeof(UIForm), typeof(UIFormLink), typeof(UIComponent), typeof(UIUtility),
        typeof(UIButton), typeof(UIEventListener), typeof(UIListenerEvent), typeof(UIEmojiText),
        typeof(UIDropDown), typeof(UITabBar), typeof(UITabItem), typeof(UIToggleGroup), typeof(UIGuideMask),
        typeof(UICommonService), typeof(UIMsgBox), typeof(UILoopScroll),
        typeof(UIHttpImage), typeof(UIHttpImageState), typeof(QR.UIQRImage),
        typeof(UIListView), typeof(UIListViewItem), typeof(stRect), typeof(UIListViewType), typeof(ScrollRect), typeof(Scrollbar),

        // Sound.
        typeof(AudioService),

        // The device.
        typeof(NativeService), typeof(NativeResult), typeof(SignInWithApple),

        // The outside services.
        typeof(SDKService), typeof(SDKOpRsp),

        // The Lua host.
        typeof(LuaService), typeof(LuaInteraction), typeof(LuaGlobal),

        // What of the engine a small lobby touches: scene objects and transforms, texts, images,
        // colours, vectors, time, the screen, stored preferences and the UI elements' events.
        typeof(EngineObject), typeof(SceneObject), typeof(Component), typeof(Behaviour), typeof(Transform), typeof(RectTransform),
        typeof(Camera), typeof(Graphic), typeof(Text), typeof(Image), typeof(RawImage), typeof(Canvas), typeof(CanvasGroup),
        typeof(Toggle), typeof(ToggleGroup), typeof(Dropdown),
        typeof(PointerEventData), typeof(EngineEvent), typeof(EngineEvent<bool>), typeof(EngineEvent<float>), typeof(EngineEvent<PointerEventData>),
        typeof(Color), typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion),
        typeof(Time), typeof(Screen), typeof(EngineRandom), typeof(Preferences),
        typeof(Input), typeof(Touch), typeof(TouchPhase),
        typeof(Sprite), typeof(Texture), typeof(TextResource),

        // Gameplay components the games' scripts drive, and the scene pieces they place.
        typeof(Tarn.Pin.DuneRotateComponent), typeof(Tarn.Pin.DuneMoveComponent), typeof(Kelp.Game.FullScreenSprite),
        typeof(Vireo.Drawing.MeshRenderer), typeof(Vireo.Drawing.SpriteRenderer), typeof(Material),
        typeof(Renderer), typeof(ParticleSystem), typeof(ParticleSystemMain), typeof(ParticleSystemShape), typeof(ParticleSystemEmission),
        typeof(ParticleSystemRenderer), typeof(ParticleShapeType),
        typeof(Tarn.SlotScroll.SlotScroll), typeof(Tarn.SlotScroll.SlotScrollGrid),
        typeof(Kelp.Game.PhyMonitor3D), typeof(Kelp.Game.PhyJointSync), typeof(Kelp.Game.ColliderEventListener), typeof(Kelp.Game.RazClawSync),
        typeof(Kelp.Game.HttpTextureMesh), typeof(Kelp.Game.HttpTextureMeshState),
        typeof(Vireo.Physics.ConfigurableJoint), typeof(Vireo.Physics.Rigidbody),
        typeof(Kelp.Game.WayPointsCfg), typeof(Kelp.Game.Way), typeof(Kelp.Game.MoveControl), typeof(Kelp.Game.CurvyMove), typeof(Kelp.Game.CurvyMove.CurvySlice), typeof(Kelp.Game.Bullet),
        typeof(Vireo.Physics.Collider2D), typeof(Vireo.Physics.BoxCollider2D), typeof(Vireo.Physics.CircleCollider2D), typeof(Vireo.Physics.Physics2D), typeof(Vireo.Physics.RaycastHit2D),
    ];

    /// <summary>The callback shapes into which Lua functions are turned.</summary>
    public static readonly Type[] CSharpCallLua =
    [
        typeof(Action), typeof(Action<int>), typeof(Action<float>), typeof(Action<bool>), typeof(Action<string>),
        typeof(Action<int, string>), typeof(Action<int, bool>), typeof(Action<bool, float>), typeof(Action<Vector2>),
        typeof(Action<int, int>), typeof(Action<int, PrefabLink>), typeof(Kelp.Game.PhyMonitor3DDelegate), typeof(Action<PointerEventData>), typeof(Action<EngineObject, EngineObject>),
        typeof(Action<string, Texture>), typeof(Action<string, Transform>), typeof(Action<string, string>),
        typeof(Action<int, PrefabLink>), typeof(UITabBar.SelectTab),
        typeof(LuaFramework.OnChangeUIStateDelegate), typeof(LuaFramework.OnLoadAssetCompletedDelegate),
        typeof(LuaFramework.OnNetworkMsgDelegate), typeof(LuaFramework.OnNetworkSessionDelegate),
        typeof(LuaUIEventBridge.OnUIEventDelegate), typeof(LuaUIEventBridge.OnUIEventFloatDelegate),
        typeof(LuaUIEventBridge.OnUIEventBoolDelegate), typeof(LuaUIEventBridge.OnUIEventListnerDelegate),
        typeof(SceneService.OnVireoSceneLoadDelegate),
        typeof(UIMsgBoxLuaDelegate), typeof(UILoopScroll.SelectCell),
        typeof(NativeServiceBaseDelegate), typeof(HttpFileSessionDelegate), typeof(OnSDKServiceCallBackDelegate),
        typeof(Action<UIListViewItem>), typeof(Action<UIListViewItem, UIListViewItem>),
    ];

    /// <summary>Members of exposed classes that the binding leaves out, as type name and member name.</summary>
    public static readonly string[][] BlackList =
    [
        // The stored preferences Lua sees are the host's own: it may not name their folder or file.
        ["Vireo.Storage.Preferences", "Open"], ["Vireo.Storage.Preferences", "Close"], ["Vireo.Storage.Preferences", "FilePath"],
    ];
}
