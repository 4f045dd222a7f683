namespace KelpEngine.Asset;

/// <summary>Base of every form controller: made by its own factory, it carries its form template's clone.</summary>
public abstract class UIFormAsset : BaseAsset
{
    /// <summary>After the form template has been cloned and prepared.</summary>
    public abstract void OnFormAssetCreate();

    /// <summary>Before the clone is destroyed.</summary>
    public abstract void OnFormAssetDestroy();

    /// <summary>The resource path of the form template.</summary>
    public abstract string GetPath();
}
