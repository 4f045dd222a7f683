using Vireo.Animations;
using Vireo.Scene;

namespace Vireo.UI;

/// <summary>Fades and blocks a whole UI subtree at once; clips drive its <see cref="Alpha"/>.</summary>
public sealed class CanvasGroup : Behaviour, IAlphaTarget
{
    /// <summary>Multiplies the alpha of everything below, 0 to 1.</summary>
    public float Alpha { get; set; } = 1f;

    public bool Interactable { get; set; } = true;

    /// <summary>False: nothing below receives raycasts.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>True: the groups above this one take no part below it.</summary>
    public bool IgnoreParentGroups { get; set; }
}
