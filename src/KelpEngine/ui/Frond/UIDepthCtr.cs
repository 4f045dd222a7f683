using Vireo.Drawing;
using Vireo.UI;

namespace KelpEngine.Frond;

/// <summary>Keeps a sub-canvas, or the renderers of its object and children, a fixed distance above its form.</summary>
public class UIDepthCtr : UIComponent
{
    /// <summary>True: the object carries a sub-canvas; false: the renderers of the object and its children are driven.</summary>
    public bool IsUI { get; set; } = true;

    /// <summary>How far above the form's sorting order the widget draws.</summary>
    public int SortOffset { get; set; } = 1;

    public override void SetSortingOrder(int sortingOrder)
    {
        int order = sortingOrder + SortOffset;
        if (IsUI)
        {
            var canvas = GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>();
            canvas.OverrideSorting = true;
            canvas.SortingOrder = order;
            if (GetComponent<GraphicRaycaster>() == null)
            {
                SceneObject.AddComponent<GraphicRaycaster>();
            }

            return;
        }

        foreach (var renderer in SceneObject.GetComponentsInChildren<Renderer>())
        {
            if (renderer.Enabled)
            {
                renderer.SortingOrder = order;
            }
        }
    }

    protected override void OnEnable()
    {
        if (IsAlive(BelongedForm))
        {
            SetSortingOrder(BelongedForm.GetSortingOrder());
        }
    }
}
