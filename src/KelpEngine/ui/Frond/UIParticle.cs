using System.Numerics;
using KelpEngine.Asset;
using Vireo.Core;
using Vireo.Drawing;
using Vireo.Scene;

namespace KelpEngine.Frond;

/// <summary>
/// A particle effect inside a form: loaded from a resource path, its renderers kept just above
/// the form, and shrunk on screens narrower than the form's reference shape.
/// </summary>
public class UIParticle : UIComponent
{
    /// <summary>How many objects with a renderer one widget drives.</summary>
    public const int MaxRenderers = 20;

    private static readonly Vector2 DefaultReference = new(1334, 750);

    private Renderer?[]? _renderers;
    private int _rendererCount;
    private BaseAsset? _cachedAsset;
    private List<ScaleData>? _scaleDatas;

    /// <summary>Resource path of the effect; empty for none.</summary>
    public string ResPath { get; set; } = string.Empty;

    /// <summary>When false the effect is rescaled to the screen's shape.</summary>
    public bool IsFixScaleToForm { get; set; }

    /// <summary>Added to the form's sorting order for the effect's renderers.</summary>
    public int SortOffset { get; set; } = 1;

    /// <summary>How many renderers the widget drives.</summary>
    public int RendererCount => _rendererCount;

    /// <summary>The loaded effect instance, or null.</summary>
    public BaseAsset? CachedAsset => _cachedAsset;

    public override void Initialize(UIForm? form)
    {
        if (IsInited)
        {
            return;
        }

        LoadEffect();
        CollectRenderers();
        base.Initialize(form);
        if (!IsFixScaleToForm)
        {
            AdaptScale();
        }
    }

    public override void OnClose()
    {
        if (_cachedAsset != null && AssetService.IsValidate())
        {
            AssetService.GetInstance().Unload(_cachedAsset);
        }

        _cachedAsset = null;
        _renderers = null;
        _rendererCount = 0;
    }

    public override void OnAppear()
    {
        if (_renderers == null || (_cachedAsset == null && ResPath.Length > 0))
        {
            LoadEffect();
            CollectRenderers();
        }
    }

    public override void SetSortingOrder(int sortingOrder)
    {
        if (_renderers == null)
        {
            return;
        }

        for (int i = 0; i < _rendererCount; i++)
        {
            if (IsAlive(_renderers[i]))
            {
                _renderers[i]!.SortingOrder = sortingOrder + SortOffset;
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

    private void LoadEffect()
    {
        if (ResPath.Length == 0 || _cachedAsset != null || !AssetService.IsValidate())
        {
            return;
        }

        var asset = AssetService.GetInstance().LoadInstantiateAsset(ResPath, (int)LifeType.Immediate);
        if (asset?.RootGo == null || !IsAlive(asset.RootGo))
        {
            return;
        }

        _cachedAsset = asset;
        var t = asset.RootGo.Transform;
        t.SetParent(Transform, worldPositionStays: false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        asset.RootGo.SetActive(true);
    }

    private void CollectRenderers()
    {
        _renderers = new Renderer?[MaxRenderers];
        _rendererCount = 0;
        Collect(Transform);
    }

    private void Collect(Transform t)
    {
        var renderer = t.SceneObject.GetComponent<Renderer>();
        if (renderer != null)
        {
            if (_rendererCount < MaxRenderers)
            {
                _renderers![_rendererCount++] = renderer;
            }
            else
            {
                // The slots are full: this renderer keeps its own order rather than overrunning them.
                Debug.LogWarning("UIParticle : " + Name + " drives at most " + MaxRenderers + " renderers; " + t.SceneObject.Name + " is left out");
            }
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            Collect(t.GetChild(i));
        }
    }

    private void AdaptScale()
    {
        if (_scaleDatas == null)
        {
            _scaleDatas = [];
            foreach (var system in SceneObject.GetComponentsInChildren<ParticleSystem>(true))
            {
                _scaleDatas.Add(new ScaleData { Transform = system.Transform, BeginScale = system.Transform.LocalScale });
            }
        }

        Vector2 reference = IsAlive(BelongedForm) ? BelongedForm.ReferenceResolution : DefaultReference;
        if (Screen.Height <= 0 || reference.Y <= 0)
        {
            return;
        }

        float referenceRatio = reference.X / reference.Y;
        float screenRatio = (float)Screen.Width / Screen.Height;
        foreach (var data in _scaleDatas)
        {
            if (IsAlive(data.Transform))
            {
                data.Transform.LocalScale = referenceRatio > screenRatio ? data.BeginScale * (screenRatio / referenceRatio) : data.BeginScale;
            }
        }
    }

    /// <summary>A particle system under the widget and its local scale when first recorded.</summary>
    public sealed class ScaleData
    {
        public Transform? Transform { get; set; }

        public Vector3 BeginScale { get; set; } = Vector3.One;
    }
}
