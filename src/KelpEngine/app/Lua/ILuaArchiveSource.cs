namespace KelpEngine.Lua;

/// <summary>Where the script loader finds a script archive's bytes by resource name, and gives the resource back.</summary>
internal interface ILuaArchiveSource
{
    /// <summary>
    /// The bytes of the resource <paramref name="resourceName"/>, or null when it is absent, has
    /// no content or its content is not a byte array. A non-null <paramref name="holder"/> is one
    /// hold on the resource and must be handed to <see cref="Release"/>, even when the bytes are null.
    /// </summary>
    byte[]? Fetch(string resourceName, out object? holder);

    void Release(object holder);
}
