using Vireo.Scene;

namespace Kelp.Game;

/// <summary>The Lua handler of a physics monitor: event number (1-6) and the other object.</summary>
public delegate void PhyMonitor3DDelegate(int evt, SceneObject? other);
