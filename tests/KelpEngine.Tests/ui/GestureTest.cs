using System.Numerics;

using KelpEngine.Frond;

using Vireo.Core;
using Vireo.Scene;

namespace KelpEngine.Tests.Ui;

/// <summary>
/// Pointer gestures on widgets of an open form: the screen is the forms' reference size, so a
/// form unit is a pixel; the built-in resources (with the button presets) are installed.
/// </summary>
public abstract class GestureTest : FormTest
{
    protected static readonly Vector2 Centre = new(200, 150);

    protected GestureTest()
    {
        Application.InstallDirectory = Path.Combine(AppContext.BaseDirectory, "builtin");
        Screen.Width = 1334;
        Screen.Height = 750;
    }

    protected List<string> Heard { get; } = [];

    /// <summary>A form with a 200 x 100 widget whose centre is <see cref="Centre"/>; <paramref name="setup"/> runs before the form opens.</summary>
    protected T OpenWidget<T>(Action<T>? setup = null, string path = "UI/Widgets")
        where T : UIComponent, new()
    {
        T? widget = null;
        Open(path, setup: form =>
        {
            var image = Image(form, "Widget", new Vector2(100, 100), new Vector2(200, 100), Color.White);
            widget = image.SceneObject.AddComponent<T>();
            setup?.Invoke(widget);
        });
        Step();
        return widget!;
    }

    protected void Tap(Vector2 down, Vector2 up)
    {
        Pointer.Press(down);
        Step();
        Pointer.Release(up);
        Step();
    }

    public override void Dispose()
    {
        UIButton.PlayAudioHandler = null;
        Application.InstallDirectory = null;
        base.Dispose();
        GC.SuppressFinalize(this);
    }
}
