using System.Numerics;

using Vireo.Core;
using Vireo.Scene;

namespace Vireo.Animations;

/// <summary>
/// A clip tied to the objects it drives below one animated object: each curve found its target
/// once, when the clip was first played there, so sampling looks nothing up and allocates nothing.
/// </summary>
internal sealed class ClipBinding
{
    private readonly Target[] _targets;

    private ClipBinding(Target[] targets) => _targets = targets;

    /// <summary>Finds the targets of <paramref name="clip"/> below <paramref name="root"/>; a curve without one is reported once and skipped.</summary>
    public static ClipBinding Bind(AnimationClip clip, Transform root, string who)
    {
        var targets = new List<Target>(clip.Curves.Count);
        foreach (var curve in clip.Curves)
        {
            var transform = curve.Path.Length == 0 ? root : root.Find(curve.Path);
            Component? target = transform == null ? null : curve.Property switch
            {
                AnimatedProperty.Alpha => transform.GetComponent<IAlphaTarget>() as Component,
                AnimatedProperty.ColorR or AnimatedProperty.ColorG or AnimatedProperty.ColorB or AnimatedProperty.ColorA => transform.GetComponent<IColorTarget>() as Component,
                _ => transform,
            };
            if (target == null)
            {
                string what = transform == null ? $"there is no object \"{curve.Path}\" below {root.Name}" : $"{transform.Name} has no {TargetKind(curve.Property)}";
                Debug.LogWarning($"{who} : the clip \"{clip.Name}\" drives {AnimatedProperties.NameOf(curve.Property)}, but {what}");
                continue;
            }

            targets.Add(new Target(curve.Curve, curve.Property, target, target as Transform, target as IAlphaTarget, target as IColorTarget));
        }

        return new ClipBinding([.. targets]);
    }

    /// <summary>Writes every curve's value at <paramref name="time"/> into its target.</summary>
    public void Sample(float time)
    {
        var targets = _targets;
        for (int i = 0; i < targets.Length; i++)
        {
            ref readonly var t = ref targets[i];
            if (t.Component.IsDestroyed)
            {
                continue;
            }

            float v = t.Curve.Evaluate(time);
            switch (t.Property)
            {
                case AnimatedProperty.Alpha:
                    t.Alpha!.Alpha = v;
                    break;
                case AnimatedProperty.ColorR:
                case AnimatedProperty.ColorG:
                case AnimatedProperty.ColorB:
                case AnimatedProperty.ColorA:
                    SetChannel(t.Color!, t.Property, v);
                    break;
                case AnimatedProperty.ScaleX:
                case AnimatedProperty.ScaleY:
                case AnimatedProperty.ScaleZ:
                    t.Transform!.LocalScale = With(t.Transform.LocalScale, t.Property - AnimatedProperty.ScaleX, v);
                    break;
                default:
                    SetPosition(t.Transform!, t.Property - AnimatedProperty.PositionX, v);
                    break;
            }
        }
    }

    private static void SetChannel(IColorTarget target, AnimatedProperty property, float v)
    {
        var c = target.Color;
        target.Color = property switch
        {
            AnimatedProperty.ColorR => c with { R = v },
            AnimatedProperty.ColorG => c with { G = v },
            AnimatedProperty.ColorB => c with { B = v },
            _ => c with { A = v },
        };
    }

    // A UI rectangle keeps its anchored position, so x and y move that; z is the local z everywhere.
    private static void SetPosition(Transform transform, int axis, float v)
    {
        if (transform is RectTransform rect && axis < 2)
        {
            var p = rect.AnchoredPosition;
            rect.AnchoredPosition = axis == 0 ? p with { X = v } : p with { Y = v };
            return;
        }

        transform.LocalPosition = With(transform.LocalPosition, axis, v);
    }

    private static Vector3 With(Vector3 vector, int axis, float v) => axis switch
    {
        0 => vector with { X = v },
        1 => vector with { Y = v },
        _ => vector with { Z = v },
    };

    private static string TargetKind(AnimatedProperty property) =>
        property == AnimatedProperty.Alpha ? "component with an alpha (IAlphaTarget)" : "component with a colour (IColorTarget)";

    // The target is kept once per kind it is used as, so sampling casts nothing.
    private readonly record struct Target(AnimationCurve Curve, AnimatedProperty Property, Component Component, Transform? Transform, IAlphaTarget? Alpha, IColorTarget? Color);
}
