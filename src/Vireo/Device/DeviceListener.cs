/*
 * Both kinds of report share one cache of last sent values, one deadline and one frame handler. A
 * Start method fills its part of the cache, sends it and hooks Poll to the current engine. Poll
 * then rereads the wanted values and sends those that differ from the cache, through
 * DevicePlugin.SendMessage, which delivers at the end of the frame. The handler comes off once
 * neither kind is wanted.
 */
using System.Globalization;
using Vireo.Core;
using Vireo.Platform;

namespace Vireo.Device;

/// <summary>
/// The battery and network reports the plugin sends while they are listened to: the current
/// values when listening starts, then a message whenever a value changes. The values are read
/// again every <see cref="PollSeconds"/> of the engine's clock, from the frame loop.
/// </summary>
internal static class DeviceListener
{
    public const double PollSeconds = 1.0;

    public const string BatteryObject = "BatteryBridge";
    public const string NetEnvObject = "NetEnvBridge";

    private static readonly Action PollHandler = Poll;

    private static bool _battery;
    private static bool _netEnv;
    private static int _percent;
    private static bool _charging;
    private static int _netType;
    private static double _nextPoll;
    /// <summary>
    /// The engine that carries PollHandler, or null when none does; it changes together with each
    /// add and remove.
    /// </summary>
    private static Engine? _hooked;

    public static void StartBattery()
    {
        _battery = true;
        // The cache is filled before sending because the Send methods read the fields, and Poll
        // compares against them.
        _percent = PowerSupply.GetBatteryPercent();
        _charging = PowerSupply.IsCharging();
        SendPercent();
        SendCharging();
        Hook();
    }

    public static void StopBattery()
    {
        _battery = false;
        UnhookWhenIdle();
    }

    public static void StartNetEnv()
    {
        _netEnv = true;
        _netType = NetworkLinks.GetNetEnvType();
        SendNetType();
        Hook();
    }

    public static void StopNetEnv()
    {
        _netEnv = false;
        UnhookWhenIdle();
    }

    public static void StopAll()
    {
        _battery = false;
        _netEnv = false;
        UnhookWhenIdle();
    }

    private static void Hook()
    {
        var engine = Engine.Current;
        // Set even when already hooked, so a second start delays the shared poll: battery started
        // at 10.0 is due at 11.0, but a network start at 10.6 moves that to 11.6.
        _nextPoll = Time.RealtimeSinceStartup + PollSeconds;
        if (ReferenceEquals(engine, _hooked))
        {
            return;
        }

        // A different engine is current now, so the handler moves and is not left on the old one.
        _hooked?.RemovePhaseHandler(FramePhase.Animation, PollHandler);
        _hooked = engine;
        engine?.AddPhaseHandler(FramePhase.Animation, PollHandler);
    }

    private static void UnhookWhenIdle()
    {
        if (!_battery && !_netEnv && _hooked != null)
        {
            _hooked.RemovePhaseHandler(FramePhase.Animation, PollHandler);
            _hooked = null;
        }
    }

    private static void Poll()
    {
        if (Time.RealtimeSinceStartup < _nextPoll)
        {
            return;
        }

        // Counted from now, so missed polls are not made up: due at 11.0 but run at 14.2, the next
        // is at 15.2.
        _nextPoll = Time.RealtimeSinceStartup + PollSeconds;
        if (_battery)
        {
            int percent = PowerSupply.GetBatteryPercent();
            if (percent != _percent)
            {
                _percent = percent;
                SendPercent();
            }

            bool charging = PowerSupply.IsCharging();
            if (charging != _charging)
            {
                _charging = charging;
                SendCharging();
            }
        }

        if (_netEnv)
        {
            int type = NetworkLinks.GetNetEnvType();
            if (type != _netType)
            {
                _netType = type;
                SendNetType();
            }
        }
    }

    private static void SendPercent() =>
        DevicePlugin.SendMessage(BatteryObject, "OnDeviceBatteryChanged", _percent.ToString(CultureInfo.InvariantCulture));

    private static void SendCharging() =>
        DevicePlugin.SendMessage(BatteryObject, "OnDeviceBatteryConnected", _charging ? "Connected" : "DisConnected");

    /// <summary>
    /// The type can be -1, and the invariant culture keeps its minus sign the same everywhere.
    /// </summary>
    private static void SendNetType() =>
        DevicePlugin.SendMessage(NetEnvObject, "OnNetStatusChanged", _netType.ToString(CultureInfo.InvariantCulture));
}
