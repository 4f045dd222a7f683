namespace KelpEngine.SDK;

/// <summary>Reading the outside apps' result messages: a token, then ":" and what follows.</summary>
internal static class SDKTokens
{
    /// <summary>The text before the first ":", or the whole text without one.</summary>
    public static string FirstPart(string text)
    {
        int colon = text.IndexOf(':', StringComparison.Ordinal);
        return colon < 0 ? text : text[..colon];
    }

    /// <summary>The text between the first and the second ":"; empty without one.</summary>
    public static string SecondPart(string text)
    {
        int colon = text.IndexOf(':', StringComparison.Ordinal);
        if (colon < 0)
        {
            return string.Empty;
        }

        int next = text.IndexOf(':', colon + 1);
        return next < 0 ? text[(colon + 1)..] : text[(colon + 1)..next];
    }

    /// <summary>
    /// What a message may show in the log: its token and its length. The rest can be a login
    /// code or a payment's details, which never go to the log.
    /// </summary>
    public static string ForLog(string text) => FirstPart(text) + " (" + text.Length + " chars)";
}
