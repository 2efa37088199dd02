using System.Diagnostics;
using KilnEngine;

namespace Game.Plat;

/// <summary>
/// Opens web and mail addresses in the desktop's browser or mail program through "xdg-open". Only absolute
/// http, https and mailto addresses pass; the address is handed over as one argument, never through a shell.
/// Tests replace <see cref="Launch"/> so that nothing is started.
/// </summary>
public static class UrlOpener
{
    static readonly string[] AllowedSchemes = ["http", "https", "mailto"];

    /// <summary>Starts the program for a checked address; the default runs "xdg-open".</summary>
    public static Action<string> Launch { get; set; } = XdgOpen;

    /// <summary>True when <paramref name="url"/> was handed to the desktop; refused and failed addresses are logged.</summary>
    public static bool Open(string? url)
    {
        if (!IsAllowed(url, out var reason))
        {
            Log.Warning("Failed to open URL '{0}': {1}", Shorten(url), reason);
            return false;
        }
        try
        {
            Log.Info("Opening URL '{0}'", Shorten(url));
            Launch(url!);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning("Failed to open URL '{0}': {1}", Shorten(url), e.Message);
            return false;
        }
    }

    public static bool IsAllowed(string? url, out string reason)
    {
        if (string.IsNullOrWhiteSpace(url)) { reason = "the address is empty."; return false; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { reason = "not an absolute address."; return false; }
        if (!AllowedSchemes.Contains(uri.Scheme)) { reason = $"the scheme '{uri.Scheme}' is not opened on this platform."; return false; }
        if (url.Any(char.IsControl)) { reason = "the address holds control characters."; return false; }
        reason = "";
        return true;
    }

    static void XdgOpen(string url)
    {
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(url);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdg-open did not start.");
    }

    // Addresses can carry tokens in their query; the log keeps only scheme, host and path.
    static string Shorten(string? url)
    {
        if (url is null) return "";
        var cut = url.IndexOfAny(['?', '#']);
        var text = cut < 0 ? url : url[..cut];
        return text.Length > 120 ? text[..120] : text;
    }
}
