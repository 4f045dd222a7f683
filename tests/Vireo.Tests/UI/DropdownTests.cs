/*
 * Builds a Dropdown from bare canvas objects and checks its value, caption and open list. The
 * constructor sets up the scene the tests share and hooks _heard to OnValueChanged, so that list
 * holds the reported values in order. One test then sets the value directly; the others open the
 * list with pointer clicks and read the outcome after the frames have run.
 */
using System.Numerics;

using Vireo.Core;
using Vireo.Scene;
using Vireo.UI;

namespace Vireo.Tests.UI;

/// <summary>A drop-down reports a new value only when it changes and chooses from its open list.</summary>
public sealed class DropdownTests : EngineTest
{
    private readonly List<int> _heard = [];
    private readonly Dropdown _dropdown;
    private readonly Text _caption;

    public DropdownTests()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = Ui.Canvas("Form", 10);

        // The drop-down's box at (100..300, 500..540); its list hangs below it, rows 40 high.
        var box = Ui.Image(canvas, "Dropdown", new Vector2(100, 500), new Vector2(200, 40));
        _caption = Ui.Rect(box, "Caption", Vector2.Zero, new Vector2(200, 40)).AddComponent<Text>();
        var template = Ui.Image(box, "Template", new Vector2(0, -160), new Vector2(200, 160));
        var item = Ui.Image(template, "Item", new Vector2(0, 120), new Vector2(200, 40));
        Ui.Rect(item, "Label", Vector2.Zero, new Vector2(200, 40)).AddComponent<Text>();
        // The template is switched off once its row and label are in place, so it is not on screen
        // as a second, closed list.
        template.SceneObject.SetActive(false);
        _dropdown = box.SceneObject.AddComponent<Dropdown>();
        _dropdown.CaptionText = _caption;
        _dropdown.Template = template.RectTransform;
        _dropdown.ItemTemplate = item.RectTransform;
        _dropdown.OnValueChanged.AddListener(_heard.Add);

        // Something under the list that would take a click if the list let it through.
        Ui.Image(canvas, "Under", new Vector2(0, 0), new Vector2(1280, 490));
    }

    [Fact]
    public void OnlyAChangedValueIsReportedAndTheValueStaysWithinTheOptions()
    {
        _dropdown.AddOptions(["a", "b", "c"]);
        Assert.Equal("a", _caption.Content);

        // The value already is 0, so nothing is reported. The first 2 is a change; the second is
        // not, and 7 is held to the last index, 2, which is no change either.
        _dropdown.Value = 0;
        _dropdown.Value = 2;
        _dropdown.Value = 2;
        _dropdown.Value = 7;
        _dropdown.SetValueWithoutNotify(1);
        Assert.Equal("b", _caption.Content);
        // Takes the value from 1 back to 0 and empties the caption, yet _heard still holds only
        // the 2.
        _dropdown.ClearOptions();

        Assert.Equal([2], _heard);
        Assert.Equal(0, _dropdown.Value);
        Assert.Equal(string.Empty, _caption.Content);
    }

    [Fact]
    public void AClickOpensTheListAndAClickOnARowChoosesIt()
    {
        _dropdown.AddOptions(["一", "二", "三"]);
        Step();

        Click(new Vector2(200, 520));
        Assert.True(_dropdown.IsExpanded);
        var rows = _dropdown.SceneObject.GetComponentsInChildren<DropdownItem>().Select(r => r.GetComponentInChildren<Text>()!.Content);
        Assert.Equal(["一", "二", "三"], rows);

        // The third row: 80..120 below the box's bottom edge.
        Click(new Vector2(200, 500 - 100));
        Assert.False(_dropdown.IsExpanded);
        Assert.Equal([2], _heard);
        Assert.Equal("三", _caption.Content);
    }

    [Fact]
    public void AClickOutsideTheOpenListClosesItWithoutAChoice()
    {
        _dropdown.AddOptions(["a", "b"]);
        Step();
        Click(new Vector2(200, 520));
        Assert.True(_dropdown.IsExpanded);

        // The open list spans x 100..300, so this point misses it and lands on "Under".
        Click(new Vector2(900, 200));
        Assert.False(_dropdown.IsExpanded);
        Assert.Empty(_heard);
        Assert.Null(SceneObject.Find("Blocker"));
    }

    /// <summary>
    /// Steps a frame after the press and another after the release, so the two are handled in
    /// separate frames.
    /// </summary>
    private void Click(Vector2 at)
    {
        Pointer.Press(at);
        Step();
        Pointer.Release(at);
        Step();
    }
}
