using Vireo.Media;

namespace Vireo.Drawing;

/// <summary>
/// Draws the object's <see cref="MeshFilter"/> mesh with a material. <see cref="SharedMaterial"/>
/// may be shared by many renderers; the first read of <see cref="Material"/> gives this renderer
/// its own copy, so changing it changes only this one.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private Material? _shared;
    private Material? _own;

    // A clone copies the fields, so it would share the original's own material; the owner's
    // id (a clone gets a new one) gives the clone a copy of its own at its first use instead.
    private int _ownOwner;

    public Material? SharedMaterial
    {
        get => _own ?? _shared;
        set
        {
            _shared = value;
            _own = null;
        }
    }

    /// <summary>This renderer's own material, copied from the shared one on first use.</summary>
    public Material Material
    {
        get
        {
            if (_own == null || _ownOwner != InstanceId)
            {
                var from = _own ?? _shared;
                _own = from != null ? new Material(from) : new Material("Default");
                _ownOwner = InstanceId;
            }

            return _own;
        }

        set
        {
            _own = value;
            _ownOwner = InstanceId;
        }
    }
}
