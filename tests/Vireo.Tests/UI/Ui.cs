using System.Numerics;

using TestPeers;

using Vireo.Core;
using Vireo.Drawing;
using Vireo.Platform;
using Vireo.Scene;
using Vireo.UI;

namespace Vireo.Tests.UI;

/// <summary>Builds UI trees in code for the tests, and reads the recorded frames.</summary>
internal static class Ui
{
    public static Canvas Canvas(string name, int order = 0, Camera? camera = null, bool raycaster = true)
    {
        var so = SceneObject.CreateUI(name);
        var canvas = so.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        if (camera != null)
        {
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = camera;
        }

        if (raycaster)
        {
            so.AddComponent<GraphicRaycaster>();
        }

        return canvas;
    }

    /// <summary>A child rectangle of <paramref name="size"/> whose lower-left corner lies at <paramref name="corner"/> of its parent's lower-left corner.</summary>
    public static SceneObject Rect(Component parent, string name, Vector2 corner, Vector2 size) => UiTree.Rect(parent, name, corner, size);

    public static Image Image(Component parent, string name, Vector2 corner, Vector2 size, Color? color = null)
    {
        var image = Rect(parent, name, corner, size).AddComponent<Image>();
        image.Color = color ?? Color.White;
        return image;
    }

    /// <summary>A colour that names a graphic in the recorded frame.</summary>
    public static Color Tag(int n) => UiTree.Tag(n);

    /// <summary>The tags of the quads of the last frame, in drawing order.</summary>
    public static List<int> QuadTags(HeadlessBackend backend) => UiTree.QuadTags(backend);

    public static List<DrawCommand> Commands(HeadlessBackend backend)
    {
        var commands = new List<DrawCommand>();
        for (int i = 0; i < backend.LastFrame.Count; i++)
        {
            commands.Add(backend.LastFrame[i]);
        }

        return commands;
    }

    /// <summary>Screen size for a test; the headless screen is 1280 × 720 otherwise.</summary>
    public static IDisposable ScreenSize(int width, int height)
    {
        var old = (Screen.Width, Screen.Height);
        Screen.Width = width;
        Screen.Height = height;
        return new Restore(() => (Screen.Width, Screen.Height) = old);
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
