using KelpEngine.Base;

namespace KelpEngine.Base;

/// <summary>The program's one log. Entries below <see cref="LogLevel"/> are dropped.</summary>
public class KelpLog : Singleton<KelpLog>
{
    /// <summary>Level of an entry and of the filter.</summary>
    public enum Type
    {
        Debug = 0,
        Warning = 1,
        Error = 2,
        None = 3,
    }

    public static Type LogLevel { get; set; } = Type.None;

    public static void LogD(string content) => GetInstance()?.OutputLog(Type.Debug, content);

    public static void LogD(string format, params object?[]? args) => GetInstance()?.OutputLog(Type.Debug, format, args);

    public static void LogW(string content) => GetInstance()?.OutputLog(Type.Warning, content);

    public static void LogW(string format, params object?[]? args) => GetInstance()?.OutputLog(Type.Warning, format, args);

    public static void LogE(string content) => GetInstance()?.OutputLog(Type.Error, content);

    public static void LogE(string format, params object?[]? args) => GetInstance()?.OutputLog(Type.Error, format, args);

    public override bool Initialize() => true;

    public override void Uninitialize()
    {
    }

    private void OutputLog(Type type, string content)
    {
        if (type < LogLevel)
        {
            return;
        }

        switch (type)
        {
            case Type.Debug:
                Vireo.Debug.Log(content);
                break;
            case Type.Warning:
                Vireo.Debug.LogWarning(content);
                break;
            default:
                Vireo.Debug.LogError(content);
                break;
        }
    }

    private void OutputLog(Type type, string format, object?[]? args)
    {
        if (type < LogLevel || args == null || args.Length == 0 || string.IsNullOrEmpty(format))
        {
            return;
        }

        OutputLog(type, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
    }
}
