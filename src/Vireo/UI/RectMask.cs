using Vireo.Scene;

namespace Vireo.UI;

/// <summary>Clips what lies below it to its own rectangle, for drawing and for raycasts.</summary>
public sealed class RectMask : Behaviour
{
}
