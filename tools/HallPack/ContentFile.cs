namespace HallPack;

/// <summary>
/// One file of the resource set: its name and where it is on disk, or, for a file the pack makes
/// itself (a bundle, the configuration), its content and the input it was made from.
/// </summary>
public sealed record ContentFile(string Name, string FullPath, byte[]? Content = null);
