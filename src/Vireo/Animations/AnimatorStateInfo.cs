namespace Vireo.Animations;

/// <summary>What layer 0 of an animator plays: the state, and how far into it.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    /// <summary>True when the state is named <paramref name="name"/>.</summary>
    public bool IsName(string? name) => string.Equals(Name, name, StringComparison.Ordinal);
}
