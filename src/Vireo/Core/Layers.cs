namespace Vireo.Core;

/// <summary>Names of the 32 object layers. Unnamed layers have the empty name.</summary>
public static class Layers
{
    public const int Count = 32;

    public const int Default = 0;

    public const int IgnoreRaycast = 2;

    public const int UI = 5;

    private static readonly string[] Names = NewTable();

    /// <summary>The layer of that name, or -1 when no layer has it. Names are compared exactly.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }

        return Array.IndexOf(Names, name);
    }

    /// <summary>The layer's name; the empty text for unnamed layers and numbers outside 0 to 31.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < Count ? Names[layer] : string.Empty;

    /// <summary>Names a layer; the empty text or null clears the name.</summary>
    public static void SetLayerName(int layer, string? name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, Count);
        Names[layer] = name ?? string.Empty;
    }

    /// <summary>Restores the built-in names and clears the others.</summary>
    public static void Reset() => NewTable().CopyTo(Names, 0);

    private static string[] NewTable()
    {
        var names = new string[Count];
        Array.Fill(names, string.Empty);
        names[Default] = "Default";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[UI] = "UI";
        return names;
    }
}
