using KelpEngine.Audio;
using KelpEngine.Frond;
using KelpEngine.PLink;

using Vireo.Templates;

namespace KelpEngine;

/// <summary>The host's component types that resources name; registered once before the first resource loads.</summary>
public static class HostComponentTypes
{
    public static void Register()
    {
        ComponentRegistry.Register<PrefabLink>();
        ComponentRegistry.Register<UIFormLink>();
        ComponentRegistry.Register<UIForm>();
        ComponentRegistry.Register<UIComponent>();
        ComponentRegistry.Register<UIDepthCtr>();
        ComponentRegistry.Register<UIAnimation>();
        ComponentRegistry.Register<UIAnimator>();
        ComponentRegistry.Register<UIButton>();
        ComponentRegistry.Register<UIEmojiText>();
        ComponentRegistry.Register<UIDropDown>();
        ComponentRegistry.Register<UITabBar>();
        ComponentRegistry.Register<UITabItem>();
        ComponentRegistry.Register<UIToggleGroup>();
        ComponentRegistry.Register<UIGuideMask>();
        ComponentRegistry.Register<UIParticle>();
        ComponentRegistry.Register<UISafeArea>();
        ComponentRegistry.Register<UIEventListener>();
        ComponentRegistry.Register<UICurveTween>();
        ComponentRegistry.Register<UICurveCfg>();
        ComponentRegistry.Register<UIAudioCfg>();
        ComponentRegistry.Register<UIHttpImage>();
        ComponentRegistry.Register<QR.UIQRImage>();
        ComponentRegistry.Register<AudioWorker>();
        ComponentRegistry.Register<UITimer>();
        ComponentRegistry.Register<UILoopScroll>();
        ComponentRegistry.Register<UILoopScrollCell>();
        ComponentRegistry.Register<UIListView>();
        ComponentRegistry.Register<UIListViewItem>();
    }
}
