using System.Numerics;
using KelpEngine.Base;
using KelpEngine.Frond;
using TestPeers;
using Vireo.Animations;
using Vireo.Core;
using Vireo.Scene;
using Vireo.UI;

namespace KelpEngine.Tests.Ui;

/// <summary>
/// Form tests on the running hall: the entry object is the first behaviour, so the root's pass
/// runs before the widgets' steps in every frame, as in the program. Forms are built inactive,
/// as templates arrive, and woken by the root when it opens them.
/// </summary>
public abstract class FormTest : EngineTest
{
    protected FormTest()
    {
        // These tests drive the form root and the audio service themselves: no screens of the shell.
        KelpEngine.Screens.ShellScreens.Enabled = false;
        var entry = new SceneObject("BootBridge");
        entry.AddComponent<BootBridge>();
        Step();

        // The log is quiet at its shipped level; the tests read its lines on the console.
        KelpLog.LogLevel = KelpLog.Type.Debug;
    }

    protected static FrondRoot Root => FrondRoot.GetInstance();

    /// <summary>An inactive form object with a canvas, a scaler scaling with the screen, a raycaster and the form component.</summary>
    protected static UIForm NewForm(string path, UIFormPriority priority = UIFormPriority.Priority0, Action<UIForm>? setup = null)
    {
        var so = SceneObject.CreateUI(path);
        so.SetActive(false);
        so.Layer = FrondRoot.Const_FormCameraMaskLayer;
        so.AddComponent<Canvas>();
        var scaler = so.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        so.AddComponent<GraphicRaycaster>();
        var form = so.AddComponent<UIForm>();
        form.FormPath = path;
        form.ShowPriority = priority;
        setup?.Invoke(form);
        return form;
    }

    protected static UIForm Open(string path, UIFormPriority priority = UIFormPriority.Priority0, bool camera = true, Action<UIForm>? setup = null) =>
        Root.OpenForm(NewForm(path, priority, setup), camera)!;

    /// <summary>A child of <paramref name="parent"/> of <paramref name="size"/> in canvas units, its lower-left corner at <paramref name="corner"/> of the parent's lower-left corner.</summary>
    protected static SceneObject Rect(Component parent, string name, Vector2 corner, Vector2 size)
    {
        var so = UiTree.Rect(parent, name, corner, size);
        so.Layer = parent.SceneObject.Layer;
        return so;
    }

    protected static Image Image(Component parent, string name, Vector2 corner, Vector2 size, Color color)
    {
        var image = Rect(parent, name, corner, size).AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>A colour whose red byte names a graphic in the recorded frame.</summary>
    protected static Color Tag(int n) => UiTree.Tag(n);

    /// <summary>The tags of the last frame's quads, in drawing order.</summary>
    protected List<int> QuadTags() => UiTree.QuadTags(Backend);

    /// <summary>A clip of <paramref name="length"/> seconds that drives the alpha of the animated object from 0 to 1.</summary>
    protected static AnimationClip FadeClip(string name, float length, WrapMode wrap = WrapMode.Once) =>
        new(name, length, wrap, [new ClipCurve(string.Empty, AnimatedProperty.Alpha, AnimationCurve.Linear(0, 0, length, 1))]);

    /// <summary>Gives <paramref name="form"/> a canvas group, a clip player with <paramref name="clips"/> (none plays by itself) and the widget that plays them.</summary>
    protected static UIAnimation AddFades(UIForm form, params AnimationClip[] clips)
    {
        form.SceneObject.AddComponent<CanvasGroup>();
        var animation = form.SceneObject.AddComponent<Animation>();
        animation.PlayAutomatically = false;
        animation.Clips = clips;
        return form.SceneObject.AddComponent<UIAnimation>();
    }

    /// <summary>Counts what the root tells it.</summary>
    protected sealed class Controller : IUIFormController
    {
        public int Removed { get; private set; }

        public bool Throws { get; init; }

        public void OnFormRemoved()
        {
            Removed++;
            if (Throws)
            {
                throw new InvalidOperationException("controller fault");
            }
        }
    }

    public override void Dispose()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        KelpEngine.Screens.ShellScreens.Enabled = true;
        base.Dispose();
    }
}
