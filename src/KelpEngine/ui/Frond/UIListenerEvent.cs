using Vireo.Core;
using Vireo.UI;

namespace KelpEngine.Frond;

/// <summary>A pointer event of the listener: its listeners get the engine's pointer data.</summary>
public sealed class UIListenerEvent : EngineEvent<PointerEventData>
{
}
