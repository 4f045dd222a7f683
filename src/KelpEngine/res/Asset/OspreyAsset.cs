using Vireo.Animations;
using Vireo.Scene;

namespace KelpEngine.Asset;

/// <summary>
/// A clone of a skeletal-animation template. Playing goes to the UI graphic when the root has
/// one and to the scene component otherwise; clearing resets both.
/// </summary>
public class OspreyAsset : BaseAsset
{
    public UISkeleton? Sg;

    public SceneSkeleton? Sa;

    /// <summary>Sets <paramref name="name"/> on track 0; the animation's duration in seconds, 0 without a player or such an animation.</summary>
    public float Play(string name, bool loop)
    {
        var player = Player();
        return player?.Tracks.SetAnimation(0, name, loop)?.Duration ?? 0f;
    }

    /// <summary>Queues <paramref name="name"/> on track 0 after the current entry; its duration, 0 without a player or such an animation.</summary>
    public float PlayAdd(string name, float delay, bool loop)
    {
        var player = Player();
        return player?.Tracks.AddAnimation(0, name, loop, delay)?.Duration ?? 0f;
    }

    public void ClearTrack0()
    {
        Clear(Sg);
        Clear(Sa);
    }

    public void SetSkeletonScaleX(float vv)
    {
        var player = Player();
        if (player != null)
        {
            player.Skeleton.ScaleX = vv;
        }
    }

    private static void Clear(SkeletonPlayer? player)
    {
        if (EngineObject.IsAlive(player))
        {
            player.Skeleton.SetToSetupPose();
            player.Tracks.ClearTrack(0);
        }
    }

    private SkeletonPlayer? Player()
    {
        if (EngineObject.IsAlive(Sg))
        {
            return Sg;
        }

        return EngineObject.IsAlive(Sa) ? Sa : null;
    }
}
