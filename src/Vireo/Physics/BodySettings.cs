namespace Vireo.Physics;

/// <summary>A body's settings as the library's body was last given them, with the step they were worked out for.</summary>
internal readonly record struct BodySettings(bool Gravity, float Friction, float Restitution, float Drag, float AngularDrag, float Dt);
