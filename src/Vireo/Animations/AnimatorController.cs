using System.Text.Json;

using Vireo.Scene;

namespace Vireo.Animations;

/// <summary>A parameter of a controller and its starting value (bools as 0 and 1).</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, int DefaultValue);

/// <summary>
/// A state of layer 0: a clip it plays (or none), the seconds one pass takes, whether it loops,
/// and its speed.
/// </summary>
public sealed record AnimatorStateDefinition(string Name, AnimationClip? Clip, float Length, bool Loop, float Speed);

/// <summary>One test of a transition: parameter (by index) compared by <paramref name="Mode"/> with <paramref name="Value"/>.</summary>
public sealed record AnimatorCondition(int Parameter, AnimatorConditionMode Mode, int Value);

/// <summary>
/// A transition between states: from one state (index) or from any state (-1) to another,
/// once every condition holds and, with an exit time, once the state's normalised time has
/// reached it.
/// </summary>
public sealed record AnimatorTransition(int From, int To, float? ExitTime, IReadOnlyList<AnimatorCondition> Conditions)
{
    /// <summary>The conditions as an array, for the per-frame test.</summary>
    internal AnimatorCondition[] ConditionArray { get; } = [.. Conditions];
}

/// <summary>
/// The state machine an <see cref="Animator"/> runs, read from JSON (<see cref="FromJson"/>):
/// <code>
/// {"parameters": {"open": false, "step": 0},
///  "default": "Idle",
///  "states": [{"name": "Idle", "clip": "UI/Anim/Idle", "loop": true}, {"name": "Open", "length": 0.5, "speed": 1}],
///  "transitions": [{"from": "Idle", "to": "Open", "exitTime": 1, "conditions": [{"parameter": "open", "is": true}]},
///                  {"from": "*", "to": "Idle", "conditions": [{"parameter": "step", "equals": 0}]}]}
/// </code>
/// A parameter is a bool or an int by its starting value. A state names a clip or a length in
/// seconds (the clip's length otherwise); "loop" defaults to false and "speed" to 1. "default"
/// is the first state unless given. "from" "*" is any state other than the target. A condition
/// has "is" (bool parameters) or one of "equals", "notEquals", "greater", "less" (int parameters).
/// </summary>
public sealed class AnimatorController : EngineObject
{
    /// <summary>The file extension of animator controllers among the resources.</summary>
    public const string Extension = ".controller";

    private static readonly (string Key, AnimatorConditionMode Mode)[] ConditionKeys =
    [
        ("is", AnimatorConditionMode.Is),
        ("equals", AnimatorConditionMode.Equals),
        ("notEquals", AnimatorConditionMode.NotEquals),
        ("greater", AnimatorConditionMode.Greater),
        ("less", AnimatorConditionMode.Less),
    ];

    public AnimatorController(string name, IReadOnlyList<AnimatorParameter> parameters, IReadOnlyList<AnimatorStateDefinition> states, int defaultState, IReadOnlyList<AnimatorTransition> transitions)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        ArgumentNullException.ThrowIfNull(states);
        ArgumentNullException.ThrowIfNull(transitions);
        if (states.Count == 0)
        {
            throw new ArgumentException("a controller has at least one state", nameof(states));
        }

        ArgumentOutOfRangeException.ThrowIfNegative(defaultState);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(defaultState, states.Count);
        Parameters = [.. parameters];
        StateArray = [.. states];
        States = StateArray;
        DefaultState = defaultState;
        TransitionArray = [.. transitions];
        Transitions = TransitionArray;
    }

    public IReadOnlyList<AnimatorParameter> Parameters { get; }

    public IReadOnlyList<AnimatorStateDefinition> States { get; }

    public int DefaultState { get; }

    public IReadOnlyList<AnimatorTransition> Transitions { get; }

    /// <summary>The states and transitions as arrays, for the per-frame walk.</summary>
    internal AnimatorStateDefinition[] StateArray { get; }

    internal AnimatorTransition[] TransitionArray { get; }

    /// <summary>Index of the state named <paramref name="name"/>, or -1.</summary>
    public int FindState(string? name)
    {
        for (int i = 0; i < States.Count; i++)
        {
            if (string.Equals(States[i].Name, name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Index of the parameter named <paramref name="name"/>, or -1.</summary>
    public int FindParameter(string? name)
    {
        for (int i = 0; i < Parameters.Count; i++)
        {
            if (string.Equals(Parameters[i].Name, name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Reads a controller file. <paramref name="findClip"/> gives the clip at a resource path,
    /// or null when there is none (which is an error).
    /// </summary>
    /// <exception cref="AnimationDataException">The text is not a controller; the message names <paramref name="file"/> and the problem.</exception>
    public static AnimatorController FromJson(string file, string name, string text, Func<string, AnimationClip?> findClip)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(findClip);
        using var document = AnimationJson.Parse(file, text);
        var json = new AnimationJson(file);
        var root = document.RootElement;
        json.Object(root, "controller", "parameters", "default", "states", "transitions");

        var parameters = new List<AnimatorParameter>();
        if (json.Optional(root, "parameters") is { } parametersJson)
        {
            json.AnyObject(parametersJson, "\"parameters\"");
            foreach (var p in parametersJson.EnumerateObject())
            {
                string where = $"parameter \"{p.Name}\"";
                if (p.Name.Length == 0)
                {
                    throw json.Fail("a parameter has an empty name");
                }

                parameters.Add(p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False
                    ? new AnimatorParameter(p.Name, AnimatorParameterType.Bool, p.Value.ValueKind == JsonValueKind.True ? 1 : 0)
                    : new AnimatorParameter(p.Name, AnimatorParameterType.Int, json.Whole(p.Value, $"{where}: a starting value of true, false or a whole number")));
            }
        }

        var statesJson = json.Required(root, "states", "controller");
        json.Array(statesJson, "\"states\"");
        var states = new List<AnimatorStateDefinition>();
        foreach (var stateJson in statesJson.EnumerateArray())
        {
            var state = ReadState(json, stateJson, $"state {states.Count}", findClip);
            if (states.Exists(s => s.Name == state.Name))
            {
                throw json.Fail($"state {states.Count}: the name \"{state.Name}\" is given twice");
            }

            states.Add(state);
        }

        if (states.Count == 0)
        {
            throw json.Fail("\"states\" is empty; a controller has at least one state");
        }

        int defaultState = 0;
        if (json.Optional(root, "default") is { } defaultJson)
        {
            var defaultName = json.Text(defaultJson, "\"default\"");
            defaultState = states.FindIndex(s => s.Name == defaultName);
            if (defaultState < 0)
            {
                throw json.Fail($"\"default\": there is no state \"{defaultName}\"");
            }
        }

        var transitions = new List<AnimatorTransition>();
        if (json.Optional(root, "transitions") is { } transitionsJson)
        {
            json.Array(transitionsJson, "\"transitions\"");
            foreach (var t in transitionsJson.EnumerateArray())
            {
                transitions.Add(ReadTransition(json, t, $"transition {transitions.Count}", states, parameters));
            }
        }

        return new AnimatorController(name, parameters, states, defaultState, transitions);
    }

    private static AnimatorStateDefinition ReadState(AnimationJson json, JsonElement stateJson, string where, Func<string, AnimationClip?> findClip)
    {
        json.Object(stateJson, where, "name", "clip", "length", "loop", "speed");
        var name = json.Text(json.Required(stateJson, "name", where), $"{where}: \"name\"");
        where = $"state \"{name}\"";
        AnimationClip? clip = null;
        if (json.Optional(stateJson, "clip") is { } clipJson)
        {
            var path = json.Text(clipJson, $"{where}: \"clip\"");
            clip = findClip(path) ?? throw json.Fail($"{where}: there is no clip \"{path}\"");
        }

        float length;
        if (json.Optional(stateJson, "length") is { } lengthJson)
        {
            length = json.Number(lengthJson, $"{where}: \"length\"");
        }
        else
        {
            length = clip?.Length ?? throw json.Fail($"{where}: has neither a \"clip\" nor a \"length\"");
        }

        if (length <= 0f)
        {
            throw json.Fail($"{where}: one pass lasts {length} seconds; a state's length is above 0");
        }

        bool loop = json.Optional(stateJson, "loop") is { } loopJson && json.Flag(loopJson, $"{where}: \"loop\"");
        float speed = json.Optional(stateJson, "speed") is { } speedJson ? json.Number(speedJson, $"{where}: \"speed\"") : 1f;
        return new AnimatorStateDefinition(name, clip, length, loop, speed);
    }

    private static AnimatorTransition ReadTransition(AnimationJson json, JsonElement t, string where, List<AnimatorStateDefinition> states, List<AnimatorParameter> parameters)
    {
        json.Object(t, where, "from", "to", "exitTime", "conditions");
        var fromName = json.Text(json.Required(t, "from", where), $"{where}: \"from\"");
        var toName = json.Text(json.Required(t, "to", where), $"{where}: \"to\"");
        int from = fromName == "*" ? -1 : states.FindIndex(s => s.Name == fromName);
        int to = states.FindIndex(s => s.Name == toName);
        if (from < 0 && fromName != "*")
        {
            throw json.Fail($"{where}: \"from\": there is no state \"{fromName}\"");
        }

        if (to < 0)
        {
            throw json.Fail($"{where}: \"to\": there is no state \"{toName}\"");
        }

        float? exitTime = null;
        if (json.Optional(t, "exitTime") is { } exitJson)
        {
            exitTime = json.Number(exitJson, $"{where}: \"exitTime\"");
            if (exitTime < 0f)
            {
                throw json.Fail($"{where}: \"exitTime\" is {exitTime}; a normalised time is 0 or more");
            }
        }

        var conditions = new List<AnimatorCondition>();
        if (json.Optional(t, "conditions") is { } conditionsJson)
        {
            json.Array(conditionsJson, $"{where}: \"conditions\"");
            foreach (var c in conditionsJson.EnumerateArray())
            {
                conditions.Add(ReadCondition(json, c, $"{where}: condition {conditions.Count}", parameters));
            }
        }

        return new AnimatorTransition(from, to, exitTime, conditions);
    }

    private static AnimatorCondition ReadCondition(AnimationJson json, JsonElement c, string where, List<AnimatorParameter> parameters)
    {
        json.Object(c, where, "parameter", "is", "equals", "notEquals", "greater", "less");
        var parameterName = json.Text(json.Required(c, "parameter", where), $"{where}: \"parameter\"");
        int parameter = parameters.FindIndex(p => p.Name == parameterName);
        if (parameter < 0)
        {
            throw json.Fail($"{where}: there is no parameter \"{parameterName}\"");
        }

        (string Key, AnimatorConditionMode Mode)? test = null;
        foreach (var candidate in ConditionKeys)
        {
            if (json.Optional(c, candidate.Key) != null)
            {
                test = test == null ? candidate : throw json.Fail($"{where}: gives both \"{test.Value.Key}\" and \"{candidate.Key}\"; a condition makes one test");
            }
        }

        if (test is not { } found)
        {
            throw json.Fail($"{where}: makes no test (\"is\", \"equals\", \"notEquals\", \"greater\" or \"less\")");
        }

        var isBool = parameters[parameter].Type == AnimatorParameterType.Bool;
        if (isBool != (found.Mode == AnimatorConditionMode.Is))
        {
            throw json.Fail($"{where}: \"{found.Key}\" does not apply to the {(isBool ? "bool" : "int")} parameter \"{parameterName}\"");
        }

        var value = json.Optional(c, found.Key)!.Value;
        int v = isBool ? (json.Flag(value, $"{where}: \"is\"") ? 1 : 0) : json.Whole(value, $"{where}: \"{found.Key}\"");
        return new AnimatorCondition(parameter, found.Mode, v);
    }
}
