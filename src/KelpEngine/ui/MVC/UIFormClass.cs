using KelpEngine.Asset;
using KelpEngine.Base;
using KelpEngine.Frond;

using Vireo.Scene;

namespace KelpEngine.MVC;

/// <summary>
/// Wraps one instantiated form template: an asset of the asset layer that drives its
/// <see cref="UIForm"/> through the form root. Its life: made by the asset service, opened by
/// <see cref="Create"/>, closed by <see cref="Destroy"/>, handed back when its form leaves the
/// root's list.
/// </summary>
public abstract class UIFormClass : UIFormAsset, IUIFormController
{
    private static int _instanceCount;

    private readonly string _className;
    private readonly int _instanceID;
    private int _customID;

    // Between Create and the hand-back: the controller is the asset service's instance in use.
    private bool _inUse;

    // The root lists this controller's form and will call OnFormRemoved when it leaves.
    private bool _listed;

    protected UIFormClass()
    {
        _className = GetType().Name;
        _instanceCount++;
        _instanceID = _instanceCount;
    }

    public string ClassName => _className;

    /// <summary>1 for the first controller of the process, growing across all controller classes.</summary>
    public int InstanceID => _instanceID;

    public int CustomID => _customID;

    public UIForm? Form { get; private set; }

    public UIMediator? Mediator { get; private set; }

    public override void OnFormAssetCreate()
    {
        var root = RootGo;
        if (!EngineObject.IsAlive(root))
        {
            KelpLog.LogE("UIPrefabClass.PoolCreate error - failed to create : " + GetPath());
            return;
        }

        Form = root.GetComponent<UIForm>();
        if (Form == null)
        {
            KelpLog.LogE("UIPrefabClass.PoolCreate error - failed to get UIPrefab component : " + GetPath());
            return;
        }

        Form.FormPath = GetPath();
        Form.Controller = this;
        OnResourceLoaded();
    }

    public override void OnFormAssetDestroy()
    {
        OnResourceUnLoaded();
        if (Form != null)
        {
            Form.Controller = null;
            Form = null;
        }
    }

    /// <summary>Opens the form through the form root with the form camera, then <see cref="OnInitialize"/>.</summary>
    public void Create(UIMediator? mediator, int customID, object? parameter)
    {
        Mediator = mediator;
        _customID = customID;
        _inUse = true;
        var form = Form;
        var opened = FrondRoot.GetInstance().OpenForm(form, true);
        _listed = form != null && ReferenceEquals(opened, form);
        OnInitialize(parameter);
    }

    /// <summary>
    /// Closes the form; the controller is handed back when the form has faded out and left the
    /// root's list. A form the root never listed, or a root that is already gone, will never
    /// say so, so then the controller is handed back at once.
    /// </summary>
    public void Destroy()
    {
        OnUninitialize();
        if (_listed && FrondRoot.IsValidate())
        {
            FrondRoot.GetInstance().CloseForm(Form);
        }
        else
        {
            HandBack();
        }

        Mediator = null;
    }

    public void OnFormRemoved() => HandBack();

    public void ActiveForm(bool active) => Form?.SetActive(active);

    public void UpdateUI(string id, object? param) => OnUpdateUI(id, param);

    /// <summary>
    /// The upward chain: this controller (skipped when it is the sponsor), its mediator, the
    /// mediator's module; a true result ends it.
    /// </summary>
    public void Action(string id, object? param, bool sponsor)
    {
        if (!sponsor && OnAction(id, param))
        {
            return;
        }

        var mediator = Mediator;
        if (mediator == null || mediator.OnAction(id, param))
        {
            return;
        }

        mediator.Module?.OnAction(id, param);
    }

    public Component? GetComponent(int index) => Form?.GetCacheComponent(index);

    public Component? GetComponent(int index, string typeName) => Form?.GetCacheComponent(index, typeName);

    public Transform? GetTransform(int index) => Form?.GetCacheTransform(index);

    public SceneObject? GetGameObject(int index) => Form?.GetCacheGameObject(index);

    public T? GetComponent<T>(int index)
        where T : Component => GetComponent(index) as T;

    public T? AddComponent<T>()
        where T : Component, new()
    {
        var root = RootGo;
        return EngineObject.IsAlive(root) ? root.AddComponent<T>() : null;
    }

    public T? GetComponent<T>()
        where T : Component
    {
        var root = RootGo;
        return EngineObject.IsAlive(root) ? root.GetComponent<T>() : null;
    }

    public virtual bool OnUpdateUI(string id, object? param) => true;

    public virtual bool OnAction(string id, object? param) => false;

    /// <summary>The template is instantiated and the form found: fetch the elements here.</summary>
    protected virtual void OnResourceLoaded()
    {
    }

    /// <summary>The instance is being destroyed: drop the elements here.</summary>
    protected virtual void OnResourceUnLoaded()
    {
    }

    protected virtual void OnInitialize(object? parameter)
    {
    }

    protected virtual void OnUninitialize()
    {
    }

    private void HandBack()
    {
        _listed = false;
        if (_inUse)
        {
            _inUse = false;

            // After the asset service's teardown there is nobody to hand back to, and asking
            // for it would build a new one on the way out.
            if (AssetService.IsValidate())
            {
                AssetService.GetInstance().Unload(this);
            }
        }

        Form = null;
    }
}
