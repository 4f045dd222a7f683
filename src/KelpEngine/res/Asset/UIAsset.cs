using KelpEngine.PLink;

using Vireo.Scene;

namespace KelpEngine.Asset;

/// <summary>A clone of a UI template with its form component and element table looked up.</summary>
public class UIAsset : BaseAsset
{
    /// <summary>The root's form (the UI layer's <see cref="IUIFormRoot"/> component).</summary>
    public Component? FormCom;

    public PrefabLink? PLinkCom;
}
