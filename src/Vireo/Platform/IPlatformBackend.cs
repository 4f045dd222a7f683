
using Vireo.Drawing;

namespace Vireo.Platform;

/// <summary>What the window (or its headless stand-in) reported since the last frame.</summary>
public readonly record struct PlatformEvents(bool CloseRequested, bool? Paused);

/// <summary>The window side of the engine: events in, frames out.</summary>
public interface IPlatformBackend
{
    void Open();

    /// <summary>Reads window and input events and feeds <see cref="Input"/>.</summary>
    PlatformEvents PollEvents();

    /// <summary>Draws what the update phase listed; the only place that talks to the graphics API.</summary>
    void DrawFrame(DrawList list);

    void Close();
}
