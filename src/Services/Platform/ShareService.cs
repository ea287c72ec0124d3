using Engine.Core;
using Engine.UI;

namespace Services.Platform;

/// <summary>
/// Sharing without a phone: the text goes to the clipboard and to a file under "shared" in the profile
/// folder; a review request is recorded and answered. Answers come on the main thread.
/// </summary>
public sealed class ShareService
{
    private readonly IClipboard _clipboard;
    private readonly string _dir;
    private readonly MainThreadDispatcher _dispatcher;

    public ShareService(IClipboard clipboard, string profileDir, MainThreadDispatcher? dispatcher = null)
    {
        _clipboard = clipboard;
        _dir = Path.Combine(profileDir, "shared");
        _dispatcher = dispatcher ?? MainThreadDispatcher.Main;
    }

    public string LastShareFile { get; private set; } = "";

    public void ShareText(string text, Action<bool>? done = null)
    {
        bool ok = true;
        try
        {
            _clipboard.SetText(text);
            Directory.CreateDirectory(_dir);
            LastShareFile = Path.Combine(_dir, $"share-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}.txt");
            File.WriteAllText(LastShareFile, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"share failed: {e.Message}");
            ok = false;
        }
        if (done != null) _dispatcher.Enqueue(() => done(ok));
    }

    /// <summary>The in-app review stand-in: notes the request and reports it shown.</summary>
    public void RequestReview(Action<bool>? done = null)
    {
        Log.Info("review requested");
        if (done != null) _dispatcher.Enqueue(() => done(true));
    }
}
