using KelpEngine.Frond;
using KelpEngine.PLink;

namespace KelpEngine.Asset;

/// <summary>A clone of a UI template with its form component and element table looked up.</summary>
public class UIAsset : BaseAsset
{
    public UIForm? FormCom;

    public PrefabLink? PLinkCom;
}
