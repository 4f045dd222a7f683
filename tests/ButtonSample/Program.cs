using System.Globalization;
using System.Numerics;

using KelpEngine;
using KelpEngine.Frond;

using Vireo.Core;
using Vireo.Platform;
using Vireo.Raylib;
using Vireo.Scene;
using Vireo.UI;

using Rl = Raylib_cs.Raylib;

namespace ButtonSample;

/// <summary>
/// The hall in a Raylib window on a clock that moves only when told, with one form holding a
/// button and a pointer listener. It prints "ready" with its display and X authority file, then
/// reads commands from its input: "step N" runs N frames of 25 ms and prints "stepped" with the
/// frame count; "where NAME" prints the widget's rectangle in window pixels from the top-left
/// ("at NAME X Y W H"); "move X Y" moves the display's pointer to that window pixel, "press" and
/// "release" work its left button, "unfocus" takes the focus away (all through XTEST); "modal"
/// opens a modal form above; "scale" prints the button's scale; "quit" ends it. What the widgets
/// hear is printed as "event WIDGET WHAT".
/// </summary>
public static class Program
{
    public const string Title = "Hall Button Sample";

    private static UIButton? _button;
    private static UIEventListener? _listener;

    public static int Main()
    {
        Application.InstallDirectory = AppContext.BaseDirectory;
        var backend = new RaylibBackend(Title);
        var engine = new Engine(backend, new ManualClock());
        engine.Start();
        new SceneObject("BootBridge").AddComponent<BootBridge>();
        engine.Step(0.025f);
        Time.TargetFrameRate = 0;
        OpenWidgets();
        engine.Step(0.025f);

        Console.WriteLine($"ready {Environment.GetEnvironmentVariable("DISPLAY")} {Environment.GetEnvironmentVariable("XAUTHORITY")}");
        string? line;
        while ((line = Console.ReadLine()) != null && line != "quit")
        {
            var parts = line.Split(' ');
            switch (parts[0])
            {
                case "step" when parts.Length == 2 && int.TryParse(parts[1], out int frames):
                    for (int i = 0; i < frames && engine.IsRunning; i++)
                    {
                        engine.Step(0.025f);
                    }

                    Console.WriteLine("stepped " + Time.FrameCount);
                    break;
                case "where" when parts.Length == 2:
                    var widget = parts[1] == "button" ? (Component?)_button : _listener;
                    var rect = widget!.SceneObject.GetComponent<Graphic>()!.ScreenRect;
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"at {parts[1]} {rect.X} {rect.Y} {rect.Width} {rect.Height}"));
                    break;
                case "move" when parts.Length == 3:
                    var origin = Rl.GetWindowPosition();
                    XTest.MoveTo((int)origin.X + int.Parse(parts[1], CultureInfo.InvariantCulture), (int)origin.Y + int.Parse(parts[2], CultureInfo.InvariantCulture));
                    Console.WriteLine("moved");
                    break;
                case "press":
                case "release":
                    XTest.Button(parts[0] == "press");
                    Console.WriteLine("done " + parts[0]);
                    break;
                case "unfocus":
                    XTest.DropFocus();
                    Console.WriteLine("done unfocus");
                    break;
                case "modal":
                    Open("UI/Modal", f => f.IsModal = true);
                    Console.WriteLine("done modal");
                    break;
                case "scale":
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"scale {_button!.Transform.LocalScale.X}"));
                    break;
            }
        }

        XTest.Close();
        engine.Quit();
        engine.Step(0.025f);
        engine.Shutdown();
        return 0;
    }

    private static void OpenWidgets()
    {
        Open("UI/Buttons", form =>
        {
            _button = Widget<UIButton>(form, "Button", new Vector2(200, 300), Color.FromBytes(250, 200, 20));
            _button.onClick.AddListener(() => Hear("button", "click"));
            _listener = Widget<UIEventListener>(form, "Listener", new Vector2(700, 300), Color.FromBytes(40, 120, 250));
            var l = _listener;
            l.onDown.AddListener(_ => Hear("listener", "down"));
            l.onUp.AddListener(_ => Hear("listener", "up"));
            l.onClick.AddListener(() => Hear("listener", "click"));
            l.onHoldStart.AddListener(_ => Hear("listener", "holdstart"));
            l.onHold.AddListener(_ => Hear("listener", "hold"));
            l.onHoldEnd.AddListener(_ => Hear("listener", "holdend"));
            l.onDragStart.AddListener(_ => Hear("listener", "dragstart"));
            l.onDrag.AddListener(_ => Hear("listener", "drag"));
            l.onDragEnd.AddListener(_ => Hear("listener", "dragend"));
        });
    }

    private static void Hear(string widget, string what) => Console.WriteLine("event " + widget + " " + what);

    private static void Open(string path, Action<UIForm> setup)
    {
        var so = SceneObject.CreateUI(path);
        so.SetActive(false);
        so.Layer = FrondRoot.Const_FormCameraMaskLayer;
        so.AddComponent<Canvas>();
        so.AddComponent<CanvasScaler>().UiScaleMode = ScaleMode.ScaleWithScreenSize;
        so.AddComponent<GraphicRaycaster>();
        var form = so.AddComponent<UIForm>();
        form.FormPath = path;
        setup(form);
        FrondRoot.GetInstance().OpenForm(form, true);
    }

    // A 300 x 150 widget with its lower-left corner at the form's point given.
    private static T Widget<T>(UIForm form, string name, Vector2 corner, Color color)
        where T : UIComponent, new()
    {
        var so = SceneObject.CreateUI(name);
        so.Layer = form.SceneObject.Layer;
        so.Transform.SetParent(form.Transform, false);
        var rt = (RectTransform)so.Transform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.SizeDelta = new Vector2(300, 150);
        rt.AnchoredPosition = corner + new Vector2(150, 75);
        so.AddComponent<Image>().Color = color;
        return so.AddComponent<T>();
    }
}
