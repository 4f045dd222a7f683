namespace KelpEngine.Native;

/// <summary>Network kinds as the device plugin reports them.</summary>
public enum NetEnv
{
    UnConnect = -1,
    UnKnow = 0,
    Wifi = 1,
    Net2G = 2,
    Net3G = 3,
    Net4G = 4,
    Net5G = 5,
    NetWWAN = 6,
}
