using Vireo.Drawing;
using Vireo.Templates;

namespace Vireo.UI;

/// <summary>The UI's part in the frame loop, and the names templates give its components.</summary>
public static class UIToolkit
{
    private static bool _registered;

    /// <summary>Lets templates name the drawing and UI components.</summary>
    public static void RegisterComponents()
    {
        if (_registered)
        {
            return;
        }

        _registered = true;
        ComponentRegistry.Register<Renderer>();
        ComponentRegistry.Register<MeshFilter>();
        ComponentRegistry.Register<MeshRenderer>();
        ComponentRegistry.Register<SpriteRenderer>();
        ComponentRegistry.Register<Vireo.Physics.BoxCollider>();
        ComponentRegistry.Register<Vireo.Physics.SphereCollider>();
        ComponentRegistry.Register<Vireo.Physics.CapsuleCollider>();
        ComponentRegistry.Register<Vireo.Physics.Rigidbody>();
        ComponentRegistry.Register<Vireo.Physics.BoxCollider2D>();
        ComponentRegistry.Register<Vireo.Physics.CircleCollider2D>();
        ComponentRegistry.Register<Canvas>();
        ComponentRegistry.Register<CanvasScaler>();
        ComponentRegistry.Register<GraphicRaycaster>();
        ComponentRegistry.Register<Physics2DRaycaster>();
        ComponentRegistry.Register<PhysicsRaycaster>();
        ComponentRegistry.Register<Image>();
        ComponentRegistry.Register<RawImage>();
        ComponentRegistry.Register<ParticleSystem>();
        ComponentRegistry.Register<ParticleSystemRenderer>();
        ComponentRegistry.Register<Text>();
        ComponentRegistry.Register<CanvasGroup>();
        ComponentRegistry.Register<RectMask>();
        ComponentRegistry.Register<EventSystem>();
        ComponentRegistry.Register<StandaloneInputModule>();
        ComponentRegistry.Register<Slider>();
        ComponentRegistry.Register<Toggle>();
        ComponentRegistry.Register<ToggleGroup>();
        ComponentRegistry.Register<Dropdown>();
        ComponentRegistry.Register<LayoutGroup>();
        ComponentRegistry.Register<Scrollbar>();
        ComponentRegistry.Register<ScrollRect>();
    }

    /// <summary>The pointer phase: the pointer's reports reach the handlers.</summary>
    public static void DispatchPointer() => EventSystem.DispatchPointer();

    /// <summary>After layout: the canvases are laid out and listed into <paramref name="list"/>.</summary>
    public static void BuildDrawList(DrawList list) => CanvasDrawing.Build(list);

    /// <summary>Forgets the last frame's placing, for a new engine.</summary>
    public static void Reset()
    {
        CanvasDrawing.Reset();
    }
}
