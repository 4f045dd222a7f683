using System.Text.Json;

using Vireo.Scene;

namespace Vireo.Animations;

/// <summary>
/// A clip: curves that drive alpha, colour, scale and position over a length of time. Loads from
/// JSON (<see cref="FromJson"/>):
/// <c>{"wrap": "Once", "length": 0.5, "curves": [{"path": "Icon", "property": "alpha", "keys": [[0, 0], [0.5, 1]]}]}</c>.
/// "wrap" is a <see cref="WrapMode"/> name (default "Once"); "length" defaults to the last key's
/// time; "path" defaults to the animated object itself. A key is [time, value], whose tangents
/// follow the straight lines to its neighbours, or [time, value, in-tangent, out-tangent]; keys
/// come in time order and a curve has at least two.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    /// <summary>The file extension of clips among the resources.</summary>
    public const string Extension = ".anim";

    public AnimationClip(string name, float length, WrapMode wrapMode, IReadOnlyList<ClipCurve> curves)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(curves);
        if (!float.IsFinite(length) || length < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(length), "a clip's length is a number of seconds, 0 or more");
        }

        Length = length;
        WrapMode = wrapMode;
        Curves = [.. curves];
    }

    /// <summary>Seconds one pass of the clip takes.</summary>
    public float Length { get; }

    /// <summary>The wrap mode a state of this clip starts with.</summary>
    public WrapMode WrapMode { get; }

    public IReadOnlyList<ClipCurve> Curves { get; }

    /// <summary>Reads a clip file; <paramref name="name"/> is the clip's name, usually the file's name without extension.</summary>
    /// <exception cref="AnimationDataException">The text is not a clip; the message names <paramref name="file"/> and the problem.</exception>
    public static AnimationClip FromJson(string file, string name, string text)
    {
        ArgumentNullException.ThrowIfNull(name);
        using var document = AnimationJson.Parse(file, text);
        var json = new AnimationJson(file);
        var root = document.RootElement;
        json.Object(root, "clip", "wrap", "length", "curves");
        var wrap = WrapMode.Once;
        if (json.Optional(root, "wrap") is { } wrapJson)
        {
            if (wrapJson.ValueKind != JsonValueKind.String || !Enum.TryParse(wrapJson.GetString(), ignoreCase: true, out wrap) || !Enum.IsDefined(wrap))
            {
                throw json.Fail($"clip: \"wrap\" is {wrapJson.GetRawText()}; expected one of {string.Join(", ", Enum.GetNames<WrapMode>())}");
            }
        }

        var curvesJson = json.Required(root, "curves", "clip");
        json.Array(curvesJson, "clip: \"curves\"");
        var curves = new List<ClipCurve>();
        foreach (var curveJson in curvesJson.EnumerateArray())
        {
            curves.Add(ReadCurve(json, curveJson, $"curve {curves.Count}"));
        }

        float length = 0f;
        foreach (var c in curves)
        {
            length = Math.Max(length, c.Curve.EndTime);
        }

        if (json.Optional(root, "length") is { } lengthJson)
        {
            length = json.Number(lengthJson, "clip: \"length\"");
            if (length < 0f)
            {
                throw json.Fail($"clip: \"length\" is {length}; a length is 0 seconds or more");
            }
        }

        return new AnimationClip(name, length, wrap, curves);
    }

    private static ClipCurve ReadCurve(AnimationJson json, JsonElement curveJson, string where)
    {
        json.Object(curveJson, where, "path", "property", "keys");
        string path = string.Empty;
        if (json.Optional(curveJson, "path") is { } pathJson)
        {
            path = pathJson.ValueKind == JsonValueKind.String ? pathJson.GetString()! : throw json.Fail($"{where}: \"path\" is {pathJson.GetRawText()}; expected a text");
        }
        var propertyName = json.Text(json.Required(curveJson, "property", where), $"{where}: \"property\"");
        if (!AnimatedProperties.TryParse(propertyName, out var property))
        {
            throw json.Fail($"{where}: unknown property \"{propertyName}\" (known: {AnimatedProperties.AllNames})");
        }

        where = $"{where} ({propertyName})";
        var keysJson = json.Required(curveJson, "keys", where);
        json.Array(keysJson, $"{where}: \"keys\"");
        int count = keysJson.GetArrayLength();
        if (count < 2)
        {
            throw json.Fail($"{where}: has {count} key{(count == 1 ? string.Empty : "s")}; a curve needs at least two");
        }

        var times = new float[count];
        var values = new float[count];
        var tangents = new (float In, float Out)?[count];
        int i = 0;
        foreach (var keyJson in keysJson.EnumerateArray())
        {
            string at = $"{where}: key {i}";
            if (keyJson.ValueKind != JsonValueKind.Array || (keyJson.GetArrayLength() != 2 && keyJson.GetArrayLength() != 4))
            {
                throw json.Fail($"{at}: expected [time, value] or [time, value, in-tangent, out-tangent]");
            }

            times[i] = json.Number(keyJson[0], at);
            values[i] = json.Number(keyJson[1], at);
            if (keyJson.GetArrayLength() == 4)
            {
                tangents[i] = (json.Number(keyJson[2], at), json.Number(keyJson[3], at));
            }

            if (i > 0 && times[i] < times[i - 1])
            {
                throw json.Fail($"{at}: time {times[i]} comes before the previous key's {times[i - 1]}; keys come in time order");
            }

            i++;
        }

        var keys = new Keyframe[count];
        for (int k = 0; k < count; k++)
        {
            float inSlope = k > 0 ? Slope(times, values, k - 1, k) : 0f;
            float outSlope = k < count - 1 ? Slope(times, values, k, k + 1) : 0f;
            var (tin, tout) = tangents[k] ?? (inSlope, outSlope);
            keys[k] = new Keyframe(times[k], values[k], tin, tout);
        }

        return new ClipCurve(path, property, new AnimationCurve(keys));
    }

    private static float Slope(float[] times, float[] values, int a, int b)
    {
        float span = times[b] - times[a];
        return span > 0f ? (values[b] - values[a]) / span : 0f;
    }
}
