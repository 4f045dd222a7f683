namespace HallPack;

/// <summary>One file of the input folder: its name in the resource set and where it is on disk.</summary>
public sealed record ContentFile(string Name, string FullPath);
