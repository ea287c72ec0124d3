using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// Whether a window can open here. The window library crashes the process when it finds no display, so the
/// program asks first: on Linux an X server must answer (Wayland desktops provide one for the window library).
/// </summary>
internal static partial class Display
{
    public const string Missing = "no display: use --headless, or run under a virtual X server (xvfb-run)";

    public static bool Available()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
