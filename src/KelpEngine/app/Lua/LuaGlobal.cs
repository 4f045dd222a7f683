using KelpEngine.IFS;

namespace KelpEngine.Lua;

/// <summary>
/// The build's flags as the Lua logic reads them (the phone build's: Android, packed resources
/// and scripts), the switches the Lua logic sets for itself, and the version texts.
/// </summary>
public static class LuaGlobal
{
    // The Lua logic's own switches keep their names.
    private static bool _isIphoneShield;
    private static bool _isIphoneReview;

    public static bool IsDebug => false;

    /// <summary>Whether the program runs inside the engine's editor; it never does.</summary>
    public static bool IsEditor => false;

    public static bool IsUsePackRes => true;

    public static bool IsWin => false;

    public static bool IsIphone => false;

    public static bool IsAndroid => true;

    public static bool IsExp => false;

    public static bool IsUseLuaPack => true;

    public static bool IsZep => false;

    /// <summary>Set and read by the Lua logic only.</summary>
    public static bool IsIphoneShield
    {
        get => _isIphoneShield;
        set => _isIphoneShield = value;
    }

    /// <summary>Set and read by the Lua logic only.</summary>
    public static bool IsIphoneReView
    {
        get => _isIphoneReview;
        set => _isIphoneReview = value;
    }

    /// <summary>Set by the Lua logic; the update screen's tip texts read it on iPhone.</summary>
    public static bool IsCommoniOSUser { get; set; }

    public static string GetAppCodeVersion() => VersionInfo.GetCodeVersion();

    public static string GetLobbyResVersion() => VersionInfo.GetResVersion();

    /// <summary>The update server's address without a trailing "/", which also serves the lobby's web pictures; "" when the setting is unusable.</summary>
    public static string GetUpdateServerUrl()
    {
        try
        {
            return BuildSettings.UpdateUrl.TrimEnd('/');
        }
        catch (InvalidOperationException)
        {
            // The update itself reports the bad setting; a script asking for it only learns there is none.
            return string.Empty;
        }
    }

    /// <summary>Puts the switches back as they are at start, for a new run in the same process.</summary>
    internal static void Reset()
    {
        _isIphoneShield = false;
        _isIphoneReview = false;
        IsCommoniOSUser = false;
    }
}
