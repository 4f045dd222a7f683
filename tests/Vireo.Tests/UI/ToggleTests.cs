/*
 * Checks single and grouped toggles, by clicks through the event system and by setting IsOn in
 * code. MakeToggle places toggle n in its own column and makes it write its changes to _heard, and
 * Click aims at the same column. Tests compare that list to prove both which changes were reported
 * and in what order.
 */
using System.Numerics;

using Vireo.Core;
using Vireo.Scene;
using Vireo.UI;

namespace Vireo.Tests.UI;

/// <summary>Toggles flip on click, show their check while on and, in a group, exclude each other.</summary>
public sealed class ToggleTests : EngineTest
{
    /// <summary>
    /// One entry per reported change, as number and new state, such as "0 True".
    /// </summary>
    private readonly List<string> _heard = [];
    private readonly Canvas _canvas;

    public ToggleTests()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        _canvas = Ui.Canvas("Form");
    }

    [Fact]
    public void AClickFlipsTheToggleShowsItsCheckAndReportsEachChange()
    {
        var toggle = MakeToggle(0);
        Step();
        Assert.False(toggle.CheckGraphic!.Enabled);

        Click(0);
        Assert.True(toggle.IsOn);
        Assert.True(toggle.CheckGraphic.Enabled);
        Click(0);
        Assert.False(toggle.IsOn);
        // Neither line adds to _heard: the first sets the state silently, and the second finds it
        // already on. The check still has to follow.
        toggle.SetIsOnWithoutNotify(true);
        toggle.IsOn = true;

        Assert.Equal(["0 True", "0 False"], _heard);
        Assert.True(toggle.CheckGraphic.Enabled);
    }

    /// <summary>
    /// Switching b on first turns a off, hence "0 False" before "1 True". Switching b off is then
    /// refused without a report, or gives "1 False" where the group allows it.
    /// </summary>
    [Theory]
    [InlineData(false, "0 True|0 False|1 True", false)]
    [InlineData(true, "0 True|0 False|1 True|1 False", true)]
    public void InAGroupOneOnSwitchesTheOthersOffAndTheLastOnStaysOnUnlessSwitchOffIsAllowed(bool allowOff, string expected, bool noneOnAtEnd)
    {
        var group = _canvas.SceneObject.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowOff;
        var a = MakeToggle(0);
        var b = MakeToggle(1);
        a.Group = group;
        b.Group = group;
        Step();

        a.IsOn = true;
        b.IsOn = true;
        b.IsOn = false;

        Assert.Equal(expected.Split('|'), _heard);
        Assert.Equal(noneOnAtEnd, !group.AnyTogglesOn());
        Assert.False(a.IsOn);
    }

    [Fact]
    public void ALeftToggleIsFreeAgain()
    {
        var group = _canvas.SceneObject.AddComponent<ToggleGroup>();
        var a = MakeToggle(0);
        var b = MakeToggle(1);
        a.Group = group;
        b.Group = group;
        a.IsOn = true;
        // Once out of the group, b can go on without turning a off, and the group lists a alone.
        b.Group = null;
        b.IsOn = true;

        Assert.True(a.IsOn);
        Assert.Single(group.Toggles);
    }

    private Toggle MakeToggle(int n)
    {
        var box = Ui.Image(_canvas, "Toggle" + n, new Vector2(100 * n, 0), new Vector2(80, 80));
        var check = Ui.Image(box, "Check", Vector2.Zero, new Vector2(40, 40), Color.Black);
        // Keeps the check from taking the pointer, so a click in the middle reaches the box that
        // holds the toggle.
        check.RaycastTarget = false;
        var toggle = box.SceneObject.AddComponent<Toggle>();
        toggle.CheckGraphic = check;
        toggle.OnValueChanged.AddListener(on => _heard.Add(n + " " + on));
        return toggle;
    }

    /// <summary>
    /// Aims at the centre of an 80-wide box: (40, 40) for toggle 0, (140, 40) for toggle 1. Press
    /// and release get a frame each.
    /// </summary>
    private void Click(int n)
    {
        var at = new Vector2((100 * n) + 40, 40);
        Pointer.Press(at);
        Step();
        Pointer.Release(at);
        Step();
    }
}
