using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Core;
using Game.Foundation;
using Game.Foundation.Localization;
using Game.Foundation.Screens;
using Game.MetaGame.DailyTasks;
using Game.Online.Events;

namespace Game.Competitive.Tournaments;

/// <summary>
/// The server's "TOURNAMENT_RESULT" event: the player's place and coin reward in one finished tournament. Read,
/// it marks the result as received at once; loaded, it builds its texts; processed over one of its screens, it
/// queues a share banner; once the banner is gone, <see cref="OnProcessed"/> pays the coins and tells the daily
/// tasks. The events queue records it as processed, so it pays once.
/// </summary>
public sealed class TournamentResultEventArgs : FirebaseEventArgs
{
    public static readonly IReadOnlyList<DialogType> SupportedDialogs =
        [DialogType.SELECT_TOURNAMENT, DialogType.GAME, DialogType.MAIN, DialogType.SELECT_LEVEL, DialogType.TOURNAMENT_DETAILS];

    private readonly JsonObject _record;
    private readonly string? _tid;

    public TournamentResultEventArgs(string id, JsonObject record)
    {
        ID = id;
        _record = record;
        IsCommon = false;
        if (record["tid"] is JsonValue t && t.TryGetValue<string>(out var tid))
        {
            _tid = tid;
            TournamentManager.ResultReceived(tid);
        }
    }

    public string? Tid => _tid;
    public string Title { get; private set; } = "";
    public string Subtitle { get; private set; } = "";
    public string ShareText { get; private set; } = "";
    public string? SpriteKey { get; private set; }
    /// <summary>The place counted from 1.</summary>
    public int Place { get; private set; }
    public int Reward { get; private set; }
    public bool Loaded { get; private set; }
    public bool LoadFailed { get; private set; }

    public override bool InProcess => NotificationsManager.Instance?.NotificationInProcess(ID) ?? false;

    public override bool CanBeProcessed(DialogType? topDialog) => Loaded && topDialog is { } top && SupportedDialogs.Contains(top);

    /// <summary>Title from "title" or the term under "title_local_key"; a remote title is loaded by <paramref name="remoteTitle"/>.</summary>
    public void Load(Action<string, Action<string?>>? remoteTitle)
    {
        string? title = Text("title");
        if (string.IsNullOrEmpty(title) && Text("title_local_key") is { Length: > 0 } key) title = ScriptLocalization.Get(key);
        if (string.IsNullOrEmpty(title) && Text("title_remote_key") is { Length: > 0 } remote && remoteTitle != null)
        {
            remoteTitle(remote, loaded => Finish(loaded));
            return;
        }
        Finish(title);
    }

    public override void Load() => Load(null);

    private void Finish(string? title)
    {
        if (string.IsNullOrEmpty(title) || !Whole("place", out int place) || !Whole("reward", out int reward, optional: true))
        {
            LoadFailed = true;
            Log.Error($"tournament result {ID}: no title or no whole place and reward; it is never shown");
            return;
        }
        Title = title;
        Reward = reward;
        Place = place + 1;
        var placeLine = string.Format(CultureInfo.CurrentCulture, ScriptLocalization.Get("You got N place in tournament") ?? "{0}", Place);
        Subtitle = Reward > 0 ? placeLine + ". " + string.Format(CultureInfo.CurrentCulture, ScriptLocalization.Get("N coins reward") ?? "{0}", Reward) : placeLine;
        ShareText = string.Format(CultureInfo.CurrentCulture, ScriptLocalization.Get("I have got N place in tournament") ?? "{0}", Place, Title);
        SpriteKey = Text("image_url");
        Loaded = true;
    }

    private string? Text(string key) => _record[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    private bool Whole(string key, out int value, bool optional = false)
    {
        value = 0;
        var node = _record[key];
        if (node == null) return optional;
        return node is JsonValue v && v.TryGetValue<int>(out value);
    }

    public override void Process() => NotificationsManager.Instance?.ShowShareNotification(ID, SpriteKey, Title, Subtitle, ShareText);

    public override void OnProcessed()
    {
        if (Reward > 0) DataManager.Instance?.IncCoins(Reward, "tournament_result_event_args_" + _tid);
        DailyTaskManager.OnTookPlaceInTournament(Place);
    }
}
