namespace KelpEngine.Res;

/// <summary>One resource of a pack.</summary>
public sealed class ResInfo
{
    /// <summary>The resource path without extension, as stored.</summary>
    public string Path = string.Empty;

    /// <summary>The extension with its point, as stored; may be empty.</summary>
    public string Ext = string.Empty;

    /// <summary>The resource's file (binary pack) or its bundle (bundle pack) is in the update folder; decided once when the pack is read.</summary>
    public bool Outside;
}
