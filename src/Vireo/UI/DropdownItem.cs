using Vireo.Scene;

namespace Vireo.UI;

/// <summary>A row of an open drop-down list: a click chooses its option.</summary>
public sealed class DropdownItem : Behaviour, IPointerClickHandler
{
    public Dropdown? Owner { get; set; }

    public int Index { get; set; }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsAlive(Owner))
        {
            Owner.Choose(Index);
        }
    }
}

/// <summary>The screen-wide catch below an open drop-down list: a click on it closes the list.</summary>
public sealed class DropdownBlocker : Behaviour, IPointerClickHandler
{
    public Dropdown? Owner { get; set; }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsAlive(Owner))
        {
            Owner.Hide();
        }
    }
}
