/*
 * Follows one pointer through Input frame by frame, both as a touch and as mouse button 0. Each
 * frame reports pointer actions, runs Step and stores the state as a line of text made by Now and
 * Flags, and the whole sequence is compared at the end.
 */
using System.Numerics;

using Vireo.Core;

namespace Vireo.Tests.UI;

/// <summary>The pointer read as one touch and mouse button 0, frame by frame, with or without an event system.</summary>
public sealed class TouchTests : EngineTest
{
    private static string Now() =>
        Input.TouchCount == 0
            ? $"none {Flags()}"
            : $"{Input.GetTouch(0).Phase} {Input.GetTouch(0).Position.X},{Input.GetTouch(0).Position.Y} d{Input.GetTouch(0).DeltaPosition.X},{Input.GetTouch(0).DeltaPosition.Y} {Flags()}";

    /// <summary>
    /// D, H and U stand for down, held and up in this frame, with a dash where the flag is not set.
    /// </summary>
    private static string Flags() =>
        (Input.GetMouseButtonDown(0) ? "D" : "-") + (Input.GetMouseButton(0) ? "H" : "-") + (Input.GetMouseButtonUp(0) ? "U" : "-");

    [Fact]
    public void ATouchBeginsMovesStandsEndsAndIsGone()
    {
        var seen = new List<string>();
        // The report must come before Step, which makes it part of the frame that is then
        // recorded.
        void Frame(Action? report = null)
        {
            report?.Invoke();
            Step();
            seen.Add(Now());
        }

        Frame();
        Frame(() => Pointer.Press(new Vector2(10, 20)));
        Frame();
        // Two moves in one frame count as one: from (10, 20) to (15, 30), so the delta is 5,10.
        Frame(() =>
        {
            Pointer.MoveTo(new Vector2(13, 24));
            Pointer.MoveTo(new Vector2(15, 30));
        });
        Frame();
        Frame(() => Pointer.Release(new Vector2(16, 30)));
        Frame();
        // Press and release within one frame show as Ended with down and up both set, but not
        // held.
        Frame(() => Pointer.Click(new Vector2(5, 5)));
        Frame(() => Pointer.Press(new Vector2(7, 7)));
        Frame(Pointer.Cancel);
        Frame();

        Assert.Equal(
            [
                "none ---",
                "Began 10,20 d0,0 DH-",
                "Stationary 10,20 d0,0 -H-",
                "Moved 15,30 d5,10 -H-",
                "Stationary 15,30 d0,0 -H-",
                "Ended 16,30 d1,0 --U",
                "none ---",
                "Ended 5,5 d0,0 D-U",
                "Began 7,7 d0,0 DH-",
                "Canceled 7,7 d0,0 --U",
                "none ---",
            ],
            seen);
        // After the cancel no touch is left to ask for, yet the mouse position stays where it last
        // was.
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
        Assert.False(Input.GetMouseButton(1));
        Assert.Equal(new Vector3(7, 7, 0), Input.MousePosition);
    }
}
