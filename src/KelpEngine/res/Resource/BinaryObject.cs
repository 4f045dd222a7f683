using Vireo.Scene;

namespace KelpEngine.Res;

/// <summary>The content of every binary-pack resource and every text resource: the bytes, as read.</summary>
public sealed class BinaryObject : EngineObject
{
    public byte[]? m_data;

    public BinaryObject(string? name = null)
        : base(name ?? string.Empty)
    {
    }
}
