namespace KelpEngine.SDK;

/// <summary>Receives every outcome of an outside service.</summary>
public delegate void OnSDKServiceCallBackDelegate(SDKOpRsp rsp);

/// <summary>One outcome of an outside service. The fields keep the names the Lua logic reads.</summary>
public sealed class SDKOpRsp
{
    public SDKOpRsp()
    {
    }

    public SDKOpRsp(SDKType plat, SDKOpType op, SDKOpResult result, string retJson)
    {
        SdkPlat = (uint)plat;
        OpType = (uint)op;
        OpResult = (uint)result;
        SdkRetJson = retJson;
    }

    /// <summary>An <see cref="SDKType"/>.</summary>
    public uint SdkPlat { get; set; }

    /// <summary>An <see cref="SDKOpType"/>.</summary>
    public uint OpType { get; set; }

    /// <summary>An <see cref="SDKOpResult"/>.</summary>
    public uint OpResult { get; set; }

    /// <summary>The outside service's answer, a code, or an error text.</summary>
    public string SdkRetJson { get; set; } = string.Empty;

    public override string ToString() => $"({SdkPlat}, {OpType}, {OpResult}, {SdkRetJson.Length} chars)";
}
