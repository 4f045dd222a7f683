/*
 * Loads each shipped dialog template and checks that its form allows several instances and lists
 * its elements in the expected order.
 */
using KelpEngine.Frond;

using Vireo.Resources;
using Vireo.Scene;
using Vireo.UI;

namespace KelpEngine.Tests.Ui.Dialogs;

public sealed class DialogTemplateTests : DialogTest
{
    /// <summary>
    /// Order counts, since the list is compared position by position and by exact type; a reordered
    /// or replaced element in a template fails the test.
    /// </summary>
    public static TheoryData<string, Type[]> Templates => new()
    {
        { UIMsgBox.LandscapePath, [typeof(Text), typeof(Text), typeof(UIButton), typeof(UIButton), typeof(Text), typeof(Text)] },
        { UIMsgBox.PortraitPath, [typeof(Text), typeof(Text), typeof(UIButton), typeof(UIButton), typeof(Text), typeof(Text)] },
        { UIWaiting.Path, [typeof(Text), typeof(Text)] },
        { UIBubble.Path, [typeof(Text), typeof(UITimer)] },
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void EachShippedTemplateHoldsItsElementsAndIsNotSingleInstance(string path, Type[] elements)
    {
        var template = BuiltInResources.Load<SceneObject>(path);
        // When loading fails, the logged errors become the test's message.
        Assert.True(template != null, string.Join("\n", Errors));
        var form = template.GetComponent<UIForm>()!;

        Assert.False(form.IsSingleton);
        Assert.Equal(elements, form.Elements!.Select(e => e.Component!.GetType()));
    }
}
