using KelpEngine.Base;

namespace KelpEngine.Res;

/// <summary>The loaded resources by the path exactly as requested, in any case.</summary>
public sealed class ResCache
{
    internal readonly KelpObjDictionary<string, ResObj> _resources = new(StringComparer.OrdinalIgnoreCase);

    public int Count => _resources.Count;
}
