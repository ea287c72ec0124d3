using Engine.Core;
using Engine.Raylib;

namespace Desktop;

/// <summary>
/// --screenshot: captures the last of the --frames frames just before it is presented, or, when the run ends
/// another way, one extra frame drawn after the loop stops.
/// </summary>
public sealed class ScreenshotOnExit
{
    private readonly RaylibPlatform _window;
    private readonly string _path;
    private bool? _written;

    public ScreenshotOnExit(RaylibPlatform window, string path, EngineHost host, int? frames)
    {
        _window = window;
        _path = path;
        window.ScreenshotTaken += (p, ok) => { if (p == _path) _written = ok; };
        if (frames is > 0 and var n)
        {
            if (n == 1) window.RequestScreenshot(path);
            else host.FrameEnded += clock => { if (clock.FrameCount == n - 1) window.RequestScreenshot(path); };
        }
    }

    /// <summary>True once the picture is on disk.</summary>
    public bool Finish(EngineHost host)
    {
        if (_written == null)
        {
            _window.RequestScreenshot(_path);
            host.Frame(1f / Math.Max(1, host.Clock.TargetFrameRate));
        }
        if (_written == true)
        {
            Log.Info($"screenshot written to {_path}");
            return true;
        }
        Log.Error($"screenshot {_path} could not be written");
        return false;
    }
}
