namespace KelpEngine.Native;

/// <summary>Receives every event the device reports.</summary>
public delegate void NativeServiceBaseDelegate(NativeResult result);

/// <summary>
/// One event of the device. Only the field of its kind is set; the others keep their defaults.
/// The fields keep the names the Lua logic reads.
/// </summary>
public sealed class NativeResult
{
    public const int BatteryLevel = 1;
    public const int NetworkKind = 2;
    public const int Location = 3;
    public const int Charger = 4;

    // Read by the Lua logic under these names.
    public int returnType;
    public int chargeLevel;
    public string? locationJson;
    public int networkType;
    public bool batteryConnected;
}
