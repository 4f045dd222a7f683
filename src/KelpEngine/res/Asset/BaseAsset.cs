using System.Numerics;

using KelpEngine.PLink;
using KelpEngine.Res;

using Vireo.Scene;

namespace KelpEngine.Asset;

/// <summary>
/// One asset: what was asked for, the resource it holds one reference of, and, for the kinds
/// that clone, the clone with its local placement as recorded at its last preparation.
/// </summary>
public class BaseAsset
{
    public AssetData BaseData;

    public ResObj? Resource;

    public SceneObject? RootGo;

    public Transform? RootTf;

    public PrefabLink? RootPLink;

    public Vector3 OrignalPosition;

    public Quaternion OrignalRotate = Quaternion.Identity;

    public Vector3 OrignalScale = Vector3.One;

    public SceneObject? Go => RootGo;

    public Transform? Tf => RootTf;
}
