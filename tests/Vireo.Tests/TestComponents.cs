/*
 * Holds the components and data types that tests fill from templates, clone and inspect. A
 * template names `TemplateProbe` by its type name and sets its properties by theirs, after it has
 * been registered. Its callbacks only count and record, so a test can tell whether and how often
 * the engine ran them.
 */
using System.Numerics;

using Vireo.Resources;
using Vireo.Scene;

namespace Vireo.Tests;

public enum ProbeMode
{
    Idle,
    Running,
}

/// <summary>
/// Filled from a JSON object inside a component field; an unknown key in it is an error.
/// </summary>
[DataRecord]
public sealed class ProbeEntry
{
    public Component? Target { get; set; }

    public string Label { get; set; } = string.Empty;

    public List<int> Values { get; set; } = [];
}

/// <summary>A behaviour with members of every kind a template can fill, counting its callbacks.</summary>
public sealed class TemplateProbe : Behaviour
{
    /// <summary>
    /// Not nullable, so a JSON null is refused.
    /// </summary>
    public int Count { get; set; }

    public float Speed { get; set; }

    public string? Title { get; set; }

    public bool Flag { get; set; }

    public ProbeMode Mode { get; set; }

    public Vector3 Offset { get; set; }

    /// <summary>
    /// Starts as identity because a default quaternion is all zeros, which is no rotation.
    /// </summary>
    public Quaternion Turn { get; set; } = Quaternion.Identity;

    public int[]? Numbers { get; set; }

    public List<string>? Words { get; set; }

    public SceneObject? Other { get; set; }

    public Transform? OtherTransform { get; set; }

    public Component?[]? Parts { get; set; }

    public ProbeEntry? Entry { get; set; }

    public TextResource? Text { get; set; }

    public Camera? SharedCamera { get; set; }

    public int Created { get; private set; }

    public int Enables { get; private set; }

    public Vector3 PositionAtCreate { get; private set; }

    protected override void OnCreate()
    {
        Created++;
        // Keeps the world position as it stood during the callback; later moves do not change it.
        PositionAtCreate = Transform.Position;
    }

    protected override void OnEnable() => Enables++;
}

/// <summary>A plain component holding data that cloning must copy or share.</summary>
public sealed class DataHolder : Component
{
    public ProbeEntry[]? Entries { get; set; }

    public List<Component?>? Items { get; set; }

    public ProbeEntry? First { get; set; }

    public ProbeEntry? Second { get; set; }

    public int[]? Numbers { get; set; }

    public Dictionary<string, int>? Lookup { get; set; }
}
