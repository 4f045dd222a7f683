using Vireo.Drawing;
using Vireo.Scene;

namespace Kelp.Game;

/// <summary>
/// The hit look of a target on a path: the path table's red material on its sprite for a while,
/// then the normal one again. Without a loaded table or a live sprite only the timing runs.
/// Shared by the path and curve movers.
/// </summary>
internal struct HitLook
{
    private float _left;

    public bool On { get; private set; }

    public void Set(bool on, SpriteRenderer? sprite, float duration)
    {
        On = on;
        if (sprite != null && EngineObject.IsAlive(sprite) && WayPointsCfg.IsLoaded)
        {
            var table = WayPointsCfg.Instance!;
            sprite.SharedMaterial = on ? table.RedMat : table.NormalMat;
        }

        _left = on ? duration : 0;
    }

    /// <summary>Counts the look down; gives true in the step it ends, so the owner can put the normal look back its own way.</summary>
    public bool Step(float dt)
    {
        if (!On)
        {
            return false;
        }

        _left -= dt;
        return _left <= 0;
    }

    public void Reset()
    {
        On = false;
        _left = 0;
    }
}
