using Vireo.Scene;

namespace KelpEngine.Frond;

/// <summary>
/// Base of every widget of a form. A widget sets itself up once in <see cref="Initialize"/>, gives
/// back what it holds in <see cref="OnClose"/> and takes it again in <see cref="OnAppear"/>.
/// </summary>
public class UIComponent : Behaviour
{
    /// <summary>The form the widget belongs to, or null.</summary>
    public UIForm? BelongedForm { get; set; }

    /// <summary>The list view whose item holds the widget, or null.</summary>
    public UIListView? BelongedListView { get; set; }

    /// <summary>The element that item shows.</summary>
    public int IndexInListView { get; set; }

    /// <summary>True once <see cref="Initialize"/> has run.</summary>
    protected bool IsInited { get; private set; }

    /// <summary>Stores the form, the first time only; later calls leave the first form in place.</summary>
    public virtual void Initialize(UIForm? form)
    {
        if (IsInited)
        {
            return;
        }

        BelongedForm = form;
        IsInited = true;
    }

    /// <summary>The form closes.</summary>
    public virtual void OnClose()
    {
    }

    /// <summary>The form is hidden.</summary>
    public virtual void OnHide()
    {
    }

    /// <summary>The form opens, or shows again after a hide.</summary>
    public virtual void OnAppear()
    {
    }

    /// <summary>The form's sorting order, whenever the form computes it.</summary>
    public virtual void SetSortingOrder(int sortingOrder)
    {
    }

    /// <summary>The list view calls it for the widgets of an item it puts to use.</summary>
    public void SetBelongedList(UIListView? belongedListScript, int index)
    {
        BelongedListView = belongedListScript;
        IndexInListView = index;
    }

    /// <summary>For content made at run time: every widget on <paramref name="root"/> and below it, in child order, is initialised with this widget's form.</summary>
    public void InitializeComponent(SceneObject? root)
    {
        if (!IsAlive(root))
        {
            return;
        }

        foreach (var widget in root.GetComponents<UIComponent>())
        {
            widget.Initialize(BelongedForm);
        }

        var t = root.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            InitializeComponent(t.GetChild(i).SceneObject);
        }
    }

    protected override void OnDestroy() => BelongedForm = null;
}
