namespace Vireo.Device;

/// <summary>
/// One class of the device plugin: static methods found by name. The bridges hold one per class
/// and call it on the main thread.
/// </summary>
public sealed class PluginClass
{
    private readonly Dictionary<string, Func<object?[], object?>> _methods;

    internal PluginClass(string fullName, Dictionary<string, Func<object?[], object?>> methods)
    {
        FullName = fullName;
        _methods = methods;
    }

    /// <summary>The class's full name, e.g. "com.kelp.plugin.BatteryBridge".</summary>
    public string FullName { get; }

    public bool HasMethod(string method) => _methods.ContainsKey(method);

    /// <summary>Calls a static method that gives nothing back.</summary>
    public void CallStatic(string method, params object?[] args) => Invoke(method, args);

    /// <summary>
    /// Calls a static method and gives its answer as <typeparamref name="T"/>. A method the class
    /// lacks, or an answer of another type, is reported on the console and gives the default.
    /// </summary>
    public T? CallStatic<T>(string method, params object?[] args)
    {
        object? answer = Invoke(method, args);
        if (answer is T typed)
        {
            return typed;
        }

        if (answer != null)
        {
            Core.Debug.LogError("DevicePlugin: " + FullName + "." + method + " answers " + answer.GetType().Name + ", not " + typeof(T).Name);
        }

        return default;
    }

    private object? Invoke(string method, object?[] args)
    {
        if (!_methods.TryGetValue(method, out var body))
        {
            Core.Debug.LogError("DevicePlugin: " + FullName + " has no method " + method);
            return null;
        }

        return body(args);
    }
}
