using Vireo.Animations;
using Vireo.Drawing;

namespace KelpEngine.Asset;

/// <summary>A clone of a model template with its renderers and animation components looked up.</summary>
public class ModelAsset : BaseAsset
{
    /// <summary>Every renderer in the clone and its children, inactive ones included.</summary>
    public Renderer[]? Render;

    public Animation? AnimationCpt;

    public Animator? AnimatorCtrl;
}
