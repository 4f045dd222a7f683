using Vireo.Core;
using Vireo.Drawing;

namespace Vireo.Platform;

/// <summary>
/// No window: tests queue what a window would report (minimise, restore, close, key presses)
/// and step frames themselves. What each frame would draw is recorded.
/// </summary>
public sealed class HeadlessBackend : IPlatformBackend
{
    private readonly Queue<Key> _keys = new();
    private bool _closeRequested;
    private bool? _paused;

    public int FramesDrawn { get; private set; }

    /// <summary>A copy of the draw list of the last frame drawn.</summary>
    public DrawList LastFrame { get; } = new();

    public bool IsOpen { get; private set; }

    public void RequestClose() => _closeRequested = true;

    /// <summary>Reports a minimise (true) or restore (false) at the next frame.</summary>
    public void SetPaused(bool paused) => _paused = paused;

    /// <summary>Reports a key going down at the next frame.</summary>
    public void PressKey(Key key) => _keys.Enqueue(key);

    public void Open() => IsOpen = true;

    public PlatformEvents PollEvents()
    {
        while (_keys.Count > 0)
        {
            Input.PressKey(_keys.Dequeue());
        }

        var events = new PlatformEvents(_closeRequested, _paused);
        _closeRequested = false;
        _paused = null;
        return events;
    }

    public void DrawFrame(DrawList list)
    {
        LastFrame.CopyFrom(list);
        FramesDrawn++;
    }

    public void Close() => IsOpen = false;
}
