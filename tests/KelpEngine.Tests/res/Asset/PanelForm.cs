using KelpEngine.Asset;

namespace KelpEngine.Tests.Res.Asset;

/// <summary>A form controller over the panel template that counts its create and destroy calls.</summary>
public sealed class PanelForm : UIFormAsset
{
    public int Created { get; private set; }

    public int Destroyed { get; private set; }

    public override void OnFormAssetCreate() => Created++;

    public override void OnFormAssetDestroy() => Destroyed++;

    public override string GetPath() => AssetWorld.Panel;
}
