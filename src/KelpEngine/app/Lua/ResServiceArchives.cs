using KelpEngine.Res;

namespace KelpEngine.Lua;

/// <summary>The script archives as resources of the resource service, whose content is a byte array.</summary>
internal sealed class ResServiceArchives : ILuaArchiveSource
{
    public static readonly ResServiceArchives Instance = new();

    public byte[]? Fetch(string resourceName, out object? holder)
    {
        var resource = ResService.GetResource(resourceName);
        holder = resource;
        return (resource?.Content as BinaryObject)?.m_data;
    }

    public void Release(object holder) => ResService.UnloadResource(holder as ResObj, false);
}
