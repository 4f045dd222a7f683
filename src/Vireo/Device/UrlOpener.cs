using System.ComponentModel;
using System.Diagnostics;

namespace Vireo.Device;

/// <summary>
/// Opens web pages in the desktop's browser through "xdg-open". The address comes from the
/// program's scripts, so only an absolute http or https address is handed on, as one argument
/// and without a shell: no other scheme (files, scripts) and nothing that could read as an option.
/// </summary>
public static class UrlOpener
{
    /// <summary>The program that opens an address on this desktop, found on PATH.</summary>
    public const string Opener = "xdg-open";

    /// <summary>True when the address was accepted and the opener started; it runs on by itself.</summary>
    public static bool Open(string? url)
    {
        if (!IsWebAddress(url))
        {
            Core.Debug.LogWarning("UrlOpener.Open : not an http or https address, not opened");
            return false;
        }

        var start = new ProcessStartInfo(Opener) { UseShellExecute = false };
        start.ArgumentList.Add(url!);
        try
        {
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Win32Exception e)
        {
            Core.Debug.LogError("UrlOpener.Open : cannot run " + Opener + " : " + e.Message);
            return false;
        }
    }

    /// <summary>An absolute http or https address with a host, spelled out from its first character, without control characters.</summary>
    public static bool IsWebAddress(string? url)
    {
        if (string.IsNullOrEmpty(url)
            || !(url.StartsWith("https://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("http://", StringComparison.OrdinalIgnoreCase)))
        {
            return false;
        }

        foreach (char c in url)
        {
            if (char.IsControl(c))
            {
                return false;
            }
        }

        return Uri.TryCreate(url, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && uri.Host.Length > 0;
    }
}
