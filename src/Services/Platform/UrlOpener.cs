using System.Diagnostics;
using Engine.Core;

namespace Services.Platform;

/// <summary>Opens http and https addresses (and mail links) with the system's opener, started without a shell.</summary>
public sealed class UrlOpener
{
    private readonly Func<string, bool> _launch;

    /// <param name="launch">Starts the opener for a checked address (tests pass their own).</param>
    public UrlOpener(Func<string, bool>? launch = null) => _launch = launch ?? Launch;

    public static bool IsAllowed(string url, bool allowMail = false)
        => Uri.TryCreate(url, UriKind.Absolute, out var u)
           && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps || (allowMail && u.Scheme == Uri.UriSchemeMailto))
           && !url.Any(char.IsControl);

    /// <summary>Opens the address; false when it is refused or the opener could not start.</summary>
    public bool Open(string url, bool allowMail = false)
    {
        if (!IsAllowed(url, allowMail))
        {
            Log.Warning("refused to open an address that is not http or https");
            return false;
        }
        return _launch(new Uri(url).AbsoluteUri);
    }

    private static bool Launch(string url)
    {
        try
        {
            var psi = OperatingSystem.IsWindows()
                ? new ProcessStartInfo("explorer.exe") { UseShellExecute = false }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"could not open the address: {e.Message}");
            return false;
        }
    }
}
