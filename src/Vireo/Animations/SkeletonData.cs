using Vireo.Scene;

namespace Vireo.Animations;

/// <summary>A named animation of a skeleton and the seconds it lasts.</summary>
public sealed record SkeletonMotion(string Name, float Duration);

/// <summary>
/// A skeleton's data: its animations by name, each with a duration. Read from JSON
/// (<see cref="FromJson"/>): <c>{"animations": {"idle": {"duration": 1.2}, "win": {"duration": 0.8}}}</c>.
/// </summary>
public sealed class SkeletonData : EngineObject
{
    /// <summary>The file extension of skeleton data among the resources.</summary>
    public const string Extension = ".skeleton";

    private readonly Dictionary<string, SkeletonMotion> _byName;

    public SkeletonData(string name, IReadOnlyList<SkeletonMotion> animations)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(animations);
        Animations = [.. animations];
        _byName = new Dictionary<string, SkeletonMotion>(StringComparer.Ordinal);
        foreach (var a in Animations)
        {
            if (!_byName.TryAdd(a.Name, a))
            {
                throw new ArgumentException($"the animation \"{a.Name}\" is given twice", nameof(animations));
            }
        }
    }

    public IReadOnlyList<SkeletonMotion> Animations { get; }

    /// <summary>The animation named <paramref name="name"/>, or null.</summary>
    public SkeletonMotion? FindAnimation(string? name) => name != null && _byName.TryGetValue(name, out var a) ? a : null;

    /// <summary>Reads a skeleton file.</summary>
    /// <exception cref="AnimationDataException">The text is not skeleton data; the message names <paramref name="file"/> and the problem.</exception>
    public static SkeletonData FromJson(string file, string name, string text)
    {
        ArgumentNullException.ThrowIfNull(name);
        using var document = AnimationJson.Parse(file, text);
        var json = new AnimationJson(file);
        var root = document.RootElement;
        json.Object(root, "skeleton", "animations");
        var animationsJson = json.Required(root, "animations", "skeleton");
        json.AnyObject(animationsJson, "\"animations\"");
        var animations = new List<SkeletonMotion>();
        foreach (var a in animationsJson.EnumerateObject())
        {
            string where = $"animation \"{a.Name}\"";
            if (a.Name.Length == 0)
            {
                throw json.Fail("an animation has an empty name");
            }

            if (animations.Exists(m => m.Name == a.Name))
            {
                throw json.Fail($"{where}: the name is given twice");
            }

            json.Object(a.Value, where, "duration");
            float duration = json.Number(json.Required(a.Value, "duration", where), $"{where}: \"duration\"");
            if (duration < 0f)
            {
                throw json.Fail($"{where}: lasts {duration} seconds; a duration is 0 or more");
            }

            animations.Add(new SkeletonMotion(a.Name, duration));
        }

        return new SkeletonData(name, animations);
    }
}
