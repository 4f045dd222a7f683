using System.Numerics;

using KelpEngine.Base;
using KelpEngine.Frond;

using Vireo.Animations;
using Vireo.Core;
using Vireo.Scene;
using Vireo.UI;

namespace FormSample;

/// <summary>
/// The UI sample's window with fixture forms opened through the form root: "forms" and "fade".
/// Usage and commands as the UI sample's.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => UiSample.Program.Run(args, new Dictionary<string, Action>
    {
        ["forms"] = FormFixtures.Forms,
        ["fade"] = FormFixtures.Fade,
        ["qr"] = FormFixtures.Qr,
    });
}

/// <summary>Forms the window tests capture, in a 1280 × 720 window at scale 1.</summary>
public static class FormFixtures
{
    public static readonly Color Back = Color.FromBytes(200, 40, 40);
    public static readonly Color Front = Color.FromBytes(40, 200, 40);
    public static readonly Color Overlay = Color.FromBytes(40, 40, 220);
    public static readonly Color Fill = Color.FromBytes(250, 200, 20);

    /// <summary>The text the "qr" fixture's code carries.</summary>
    public const string QrText = "https://127.0.0.1:8443/share?from=lobby&id=10086&n=游戏大厅";

    /// <summary>Length of the fade-in clip, in seconds.</summary>
    public const float FadeLength = 0.5f;

    /// <summary>
    /// Three forms: "UI/Front" (camera, priority 1, opened first) over (300, 200)–(700, 500),
    /// "UI/Back" (camera, priority 0) over (100, 100)–(500, 400) and "UI/Overlay" (overlay,
    /// priority 0) over (600, 300)–(900, 500), in canvas units from the lower-left corner.
    /// </summary>
    public static void Forms()
    {
        StartRoot();
        var root = FrondRoot.GetInstance();
        root.OpenForm(Form("UI/Front", UIFormPriority.Priority1, new Vector2(300, 200), new Vector2(400, 300), Front), true);
        root.OpenForm(Form("UI/Back", UIFormPriority.Priority0, new Vector2(100, 100), new Vector2(400, 300), Back), true);
        root.OpenForm(Form("UI/Overlay", UIFormPriority.Priority0, new Vector2(600, 300), new Vector2(300, 200), Overlay), false);
    }

    /// <summary>A form over (100, 100)–(500, 400) whose fade-in takes its alpha from 0 to 1 in <see cref="FadeLength"/> seconds.</summary>
    public static void Fade()
    {
        StartRoot();
        var form = Form("UI/Fade", UIFormPriority.Priority0, new Vector2(100, 100), new Vector2(400, 300), Fill);
        form.SceneObject.AddComponent<CanvasGroup>();
        var animation = form.SceneObject.AddComponent<Animation>();
        animation.PlayAutomatically = false;
        animation.Clips = [new AnimationClip("FadeIn", FadeLength, WrapMode.Once, [new ClipCurve(string.Empty, AnimatedProperty.Alpha, AnimationCurve.Linear(0, 0, FadeLength, 1))])];
        form.SceneObject.AddComponent<UIAnimation>();
        form.FadeInAnimationType = UIFormFadeAnimationType.Animation;
        form.FadeInAnimationName = "FadeIn";
        FrondRoot.GetInstance().OpenForm(form, true);
    }

    /// <summary>A form whose QR image of <see cref="QrText"/> covers (100, 100)–(356, 356), 256 units square.</summary>
    public static void Qr()
    {
        StartRoot();
        var form = Form("UI/Share", UIFormPriority.Priority0, new Vector2(100, 100), new Vector2(256, 256), Color.White);
        var code = SceneObject.CreateUI("Code");
        code.Layer = form.SceneObject.Layer;
        var panel = form.SceneObject.Transform.GetChild(0);
        code.Transform.SetParent(panel, false);
        var rt = (RectTransform)code.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        code.AddComponent<RawImage>();
        code.AddComponent<KelpEngine.QR.UIQRImage>().QRUrl = QrText;
        FrondRoot.GetInstance().OpenForm(form, true);
    }

    // The pump is the first behaviour, so the root's pass runs before the widgets' steps, as the entry object's does.
    private static void StartRoot()
    {
        KelpLog.LogLevel = KelpLog.Type.Error;
        new SceneObject("Pump").AddComponent<RootPump>();
        FrondRoot.GetInstance();
    }

    private static UIForm Form(string path, UIFormPriority priority, Vector2 corner, Vector2 size, Color color)
    {
        var so = SceneObject.CreateUI(path);
        so.SetActive(false);
        so.Layer = FrondRoot.Const_FormCameraMaskLayer;
        so.AddComponent<Canvas>();
        so.AddComponent<CanvasScaler>().UiScaleMode = ScaleMode.ScaleWithScreenSize;
        so.AddComponent<GraphicRaycaster>();
        var form = so.AddComponent<UIForm>();
        form.FormPath = path;
        form.ShowPriority = priority;
        form.ReferenceResolution = new Vector2(1280, 720);

        var panel = SceneObject.CreateUI("Panel");
        panel.Layer = so.Layer;
        panel.Transform.SetParent(so.Transform, false);
        var rt = (RectTransform)panel.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = corner;
        rt.SizeDelta = size;
        panel.AddComponent<Image>().Color = color;
        return form;
    }

    private sealed class RootPump : Behaviour
    {
        protected override void Update() => FrondRoot.GetInstance().CustomUpdate();

        protected override void LateUpdate() => FrondRoot.GetInstance().CustomLateUpdate();
    }
}
