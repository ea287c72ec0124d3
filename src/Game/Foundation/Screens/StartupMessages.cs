using System.Collections.Concurrent;
using Engine.Core;
using Game.Foundation.Localization;

namespace Game.Foundation.Screens;

/// <summary>
/// Short messages for the player about something that went wrong while the game started and was mended (a
/// damaged file set aside and replaced). They may be posted from any thread before any screen exists; each is
/// shown once, in the language of the moment, through the message screen as soon as the main scene shows a
/// screen and no other message is open.
/// </summary>
public static class StartupMessages
{
    private static readonly ConcurrentQueue<(string TitleTerm, string MessageTerm)> Pending = new();
    private static EngineHost? _watched;

    public static bool HasPending => !Pending.IsEmpty;

    public static void Post(string titleTerm, string messageTerm)
    {
        Pending.Enqueue((titleTerm, messageTerm));
        var host = EngineHost.Current;
        (host?.Dispatcher ?? Engine.Core.MainThreadDispatcher.Main).Enqueue(() => Watch(EngineHost.Current));
    }

    private static void Watch(EngineHost? host)
    {
        if (host == null || ReferenceEquals(_watched, host)) return;
        _watched = host;
        host.Add(new Shower());
    }

    /// <summary>Shows the next message when a screen of the main scene is up and it is not a message already.</summary>
    internal static bool ShowNext(DialogManager? screens)
    {
        if (Pending.IsEmpty || screens == null || screens.TopDialogType is not { } top || top == DialogType.MESSAGE) return false;
        if (!Pending.TryDequeue(out var m)) return false;
        screens.Show(DialogType.MESSAGE, 0, true, new DialogDataBundle()
            .Add("source", "startup")
            .Add("title", ScriptLocalization.Get(m.TitleTerm) ?? "")
            .Add("message", ScriptLocalization.Get(m.MessageTerm) ?? ""));
        return true;
    }

    public static void ResetForTests()
    {
        Pending.Clear();
        _watched = null;
    }

    private sealed class Shower : IEngineSystem
    {
        public int Order => 0;
        public void Update(GameClock clock) => ShowNext(DialogManager.Instance);
    }
}
