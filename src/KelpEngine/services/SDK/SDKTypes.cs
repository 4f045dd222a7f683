namespace KelpEngine.SDK;

/// <summary>The outside services; the numbers are what the Lua logic sends and reads.</summary>
public enum SDKType
{
    None = 0,
    QQ = 1,
    WeChat = 2,
    WinDev = 3,
    IAP = 4,
    CrashReport = 5,
    TDGA = 6,
    AliPay = 7,
    Apple = 8,
}

/// <summary>What an outside service was asked to do.</summary>
public enum SDKOpType
{
    Login = 1,
    Share = 2,
    Pay = 3,
    ExceptionLog = 4,
    Stat = 5,
    LaunchMiniProgram = 6,
}

/// <summary>How it went. A cancellation is reported as <see cref="Failed"/>; <see cref="Cancel"/> is never sent.</summary>
public enum SDKOpResult
{
    Succeed = 1,
    Failed = 2,
    Cancel = 3,
}

/// <summary>The kinds of account an outside login gives.</summary>
public enum SDKUserType
{
    QQUser = 1,
    WeChatUser = 2,
    WinUser = 3,
    AppleUser = 4,
}
