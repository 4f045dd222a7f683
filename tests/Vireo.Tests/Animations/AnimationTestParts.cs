using Vireo.Animations;
using Vireo.Core;
using Vireo.Scene;

namespace Vireo.Tests.Animations;

/// <summary>A graphic stand-in: a colour and an alpha that clips can drive.</summary>
public sealed class TintProbe : Component, IColorTarget, IAlphaTarget
{
    public Color Color { get; set; } = Color.White;

    public float Alpha { get; set; } = 1f;
}

internal static class Clips
{
    /// <summary>A clip whose one curve runs straight from <paramref name="from"/> to <paramref name="to"/> over <paramref name="length"/> seconds.</summary>
    public static AnimationClip Ramp(string name, AnimatedProperty property, float from, float to, float length = 1f, WrapMode wrap = WrapMode.Once, string path = "") =>
        new(name, length, wrap, [new ClipCurve(path, property, AnimationCurve.Linear(0, from, length, to))]);

    public static AnimatorController Controller(string json, params AnimationClip[] clips) =>
        AnimatorController.FromJson("test.controller", "test", json, path => Array.Find(clips, c => c.Name == path));
}
