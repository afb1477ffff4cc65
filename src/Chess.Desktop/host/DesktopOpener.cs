using System.Diagnostics;

namespace Chess.Desktop.Host;

/// <summary>
/// Opens web addresses in the desktop's browser through the desktop opener (xdg-open; "open" on
/// macOS), started directly without a shell. Only absolute http and https addresses are opened.
/// </summary>
public sealed class DesktopOpener
{
    readonly Func<ProcessStartInfo, bool> start;

    public DesktopOpener(Func<ProcessStartInfo, bool>? start = null) => this.start = start ?? Start;

    /// <summary>The address as it will be handed to the opener, or none if it may not be opened.</summary>
    public static Uri? Checked(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        return string.IsNullOrEmpty(uri.Host) ? null : uri;
    }

    /// <summary>Opens the address; false if it was refused or the opener could not be started.</summary>
    public bool Open(string? url)
    {
        var uri = Checked(url);
        if (uri == null)
        {
            Chess.Core.Text.TextLog.Warning("refused to open: " + url);
            return false;
        }
        var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        return start(psi);
    }

    static bool Start(ProcessStartInfo psi)
    {
        try
        {
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Chess.Core.Text.TextLog.Warning("the desktop opener could not be started: " + e.Message);
            return false;
        }
    }
}
