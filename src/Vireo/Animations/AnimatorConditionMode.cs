namespace Vireo.Animations;

/// <summary>How a transition condition compares its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>A bool parameter equals the condition's value (1 true, 0 false).</summary>
    Is,

    /// <summary>An int parameter equals the value.</summary>
    Equals,

    /// <summary>An int parameter differs from the value.</summary>
    NotEquals,

    /// <summary>An int parameter is above the value.</summary>
    Greater,

    /// <summary>An int parameter is below the value.</summary>
    Less,
}
