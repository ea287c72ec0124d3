using System.ComponentModel;
using System.Diagnostics;
using Engine.Core;

namespace Desktop;

/// <summary>
/// Opens web addresses and the feedback mail with the system's handler. The address is handed over as one
/// argument, never through a shell, and only http, https and mailto addresses are opened.
/// </summary>
public static class UrlOpener
{
    public static bool IsOpenable(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" or "mailto";

    public static void Open(string url)
    {
        if (!IsOpenable(url))
        {
            Log.Warning("not opening an address of another kind than http, https or mailto");
            return;
        }
        try
        {
            var start = OperatingSystem.IsWindows() ? new ProcessStartInfo(url) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { ArgumentList = { url }, UseShellExecute = false };
            using var process = Process.Start(start);
            Log.Info("opened an address in the system's handler");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"could not open the address: {e.Message}");
        }
    }
}
