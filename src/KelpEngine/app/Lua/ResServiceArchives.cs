using KelpEngine.Res;

namespace KelpEngine.Lua;

/// <summary>
/// The script archives as resources of the resource service: the downloaded archives are plain
/// files of the binary pack, whose content is the archive's bytes.
/// </summary>
internal sealed class ResServiceArchives : ILuaArchiveSource
{
    public static readonly ResServiceArchives Instance = new();

    public byte[]? Fetch(string resourceName, out object? holder)
    {
        ResObj? resource = ResService.GetResource(resourceName);
        holder = resource;
        return resource?.Content is BinaryObject { m_data: { } data } ? data : null;
    }

    public void Release(object holder) => ResService.UnloadResource((ResObj)holder, false);
}
