using Vireo.Core;
using Vireo.Scene;

namespace Kelp.Game;

/// <summary>An authoring aid that scenes carry: its settings only, with no work at run time.</summary>
public sealed class GizmosExt : Behaviour
{
    public ExtMode ShowMode;
    public float Width = 0.5f;
    public float Depth = 0.6f;
    public float Height;
    public Color ShowColor = new(1, 0, 0, 1);
    public bool ShowGridPoint;
    public int GridCnt = 5;

    public enum ExtMode
    {
        Area = 0,
        Raycast = 1,
    }
}
