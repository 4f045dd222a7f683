namespace Vireo.Animations;

/// <summary>One curve of a clip: what it drives, on which object below the animated one.</summary>
/// <param name="Path">Names from the animated object down to the driven one, "/" between them; empty for the object itself.</param>
public sealed record ClipCurve(string Path, AnimatedProperty Property, AnimationCurve Curve);
