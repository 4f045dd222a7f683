using KelpEngine.Base;
using KelpEngine.Http;

using Vireo.Device;
using Vireo.Scene;

namespace KelpEngine.Native;

/// <summary>The plugin's network class, the object its network messages reach, and the public-IP lookup.</summary>
public sealed class NetEnvBridge : Behaviour, IDeviceMessageReceiver
{
    public const string JavaClassName = "com.kelp.plugin.NetEnvBridge";

    /// <summary>What the lookup gives when it finds no address.</summary>
    public const string NoAddress = "0.0.0.0";

    /// <summary>Path and query of the IP-location service's answer.</summary>
    public const string IpServicePath = "cityjson?ie=utf-8";

    internal const int IpRequestTimeout = 10;

    private static SceneObject? _sGo;

    // The base address of the IP-location service, as the bridge was handed it when made; read
    // at each lookup, since the setting behind it may change while the program runs.
    private static Func<string> _ipBaseUrl = static () => string.Empty;

    private Action<int>? _handler;
    private PluginClass? javaClass;

    /// <summary>
    /// Address of the IP-location service: the configured base address followed by
    /// <see cref="IpServicePath"/>; empty when none is configured.
    /// </summary>
    public static string REQ_IP_Url
    {
        get
        {
            string baseUrl = _ipBaseUrl();
            return baseUrl.Length == 0 ? string.Empty : baseUrl + IpServicePath;
        }
    }

    /// <summary>The bridge, made once, with the IP-location address it was handed before (none by default).</summary>
    public static NetEnvBridge CreateBridge() => BridgeObject.Create<NetEnvBridge>(ref _sGo, nameof(NetEnvBridge));

    /// <summary>As <see cref="CreateBridge()"/>, handing in <paramref name="ipBaseUrl"/>, the IP-location service's base address ("" for none).</summary>
    internal static NetEnvBridge CreateBridge(Func<string> ipBaseUrl)
    {
        _ipBaseUrl = ipBaseUrl;
        return CreateBridge();
    }

    public static void DestroyBridge()
    {
        BridgeObject.Destroy(ref _sGo);
        _ipBaseUrl = static () => string.Empty;
    }

    public void SetHandler(Action<int>? handler) => _handler = handler;

    public int GetNetEnvType() => javaClass != null ? javaClass.CallStatic<int>("VireoGetNetEnvType") : (int)NetEnv.UnKnow;

    public void ListenNetEnv(bool isStart) => javaClass?.CallStatic<int>(isStart ? "VireoStartNetEnvListen" : "VireoStopNetEnvListen");

    /// <summary>The public address, asked of the IP-location service; blocks for up to 10 s.</summary>
    public string GetIPAddress()
    {
        string url = REQ_IP_Url;
        if (url.Length == 0 || !Reachability.InternetReachable)
        {
            return NoAddress;
        }

        return ParseIPAnswer(HttpHelper.SyncGetHttpResponse(url, IpRequestTimeout, null, null));
    }

    public void OnDeviceMessage(string message, string text)
    {
        if (message == "OnNetStatusChanged")
        {
            KelpLog.LogD("OnNetStatusChanged:" + text);
            _handler?.Invoke(PluginText.ToInt(text));
        }
    }

    /// <summary>
    /// The "cip" text of the object from the answer's first "{" to its first "}";
    /// <see cref="NoAddress"/> for anything else.
    /// </summary>
    internal static string ParseIPAnswer(string? answer)
    {
        if (string.IsNullOrEmpty(answer) || answer == "error")
        {
            return NoAddress;
        }

        // A "}" before the first "{" leaves no object to read, rather than a negative length.
        int start = answer.IndexOf('{', StringComparison.Ordinal);
        int end = answer.IndexOf('}', StringComparison.Ordinal);
        if (start < 0 || end < start)
        {
            return NoAddress;
        }

        return Json.Deserialize(answer[start..(end + 1)]) is Dictionary<string, object?> map && map.GetValueOrDefault("cip") is string cip
            ? cip
            : NoAddress;
    }

    protected override void OnCreate() => javaClass = DevicePlugin.FindClass(JavaClassName);
}
