namespace KelpEngine;

/// <summary>One service of a start-up layer and what the layer does to it, in its place in the order.</summary>
internal readonly record struct LayerStep(string Service, Action Run);
