using System.Diagnostics;
using Glyphwarden.Engine;

namespace Glyphwarden.Desktop.Platform;

/// <summary>
/// Opens web addresses in the system browser: <c>xdg-open</c> on Linux, <c>open</c> on macOS, the
/// shell's default handler on Windows. Only http and https addresses are opened, and the address
/// is handed over as one argument, never through a command shell.
/// </summary>
internal sealed class SystemBrowser
{
    private readonly Log log;
    private readonly string? opener;

    /// <param name="opener">The program that opens an address; null picks the platform's own.</param>
    public SystemBrowser(Log log, string? opener = null)
    {
        this.log = log;
        this.opener = opener ?? (OperatingSystem.IsWindows() ? null : OperatingSystem.IsMacOS() ? "open" : "xdg-open");
    }

    /// <summary>The address as it will be opened, or null when it is not an http or https address.</summary>
    public static string? Check(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (string.IsNullOrEmpty(uri.Host)) return null;
        return uri.AbsoluteUri;
    }

    /// <summary>Starts the browser; true when the opener was started.</summary>
    public bool Open(string url)
    {
        if (Check(url) is not { } address)
        {
            log.Error($"Not opening '{url}': only http and https addresses are opened in the browser.");
            return false;
        }
        try
        {
            var start = opener == null
                ? new ProcessStartInfo(address) { UseShellExecute = true }
                : new ProcessStartInfo(opener) { UseShellExecute = false, ArgumentList = { address } };
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e)
        {
            log.Error($"The browser cannot be opened for {address}: {e.Message}");
            return false;
        }
    }
}
