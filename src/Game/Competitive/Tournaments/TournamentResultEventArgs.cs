using System.Globalization;
using Game.Foundation;
using Game.Foundation.Localization;
using Game.Foundation.Screens;
using Game.MetaGame.DailyTasks;
using Game.Online.Events;
using Services.Database;

namespace Game.Competitive.Tournaments;

/// <summary>
/// The server's "TOURNAMENT_RESULT" event: the player's place and coin reward in one finished tournament. Read,
/// it marks the result as received at once; loaded, it builds its texts; processed over one of its screens, it
/// queues a share banner; once the banner has gone, the events queue records it and <see cref="OnProcessed"/>
/// pays the coins and tells the daily tasks, in one store transaction, so it pays once.
/// </summary>
public sealed class TournamentResultEventArgs : FirebaseEventArgs
{
    public const string EventType = "TOURNAMENT_RESULT";

    public static readonly IReadOnlyList<DialogType> SupportedDialogs =
        [DialogType.SELECT_TOURNAMENT, DialogType.GAME, DialogType.MAIN, DialogType.SELECT_LEVEL, DialogType.TOURNAMENT_DETAILS];

    private readonly string? _tid;

    public TournamentResultEventArgs(DataSnapshot snapshot) : base(snapshot)
    {
        IsCommon = false;
        if (snapshot.HasChild("tid") && TournamentManager.IsTournamentId(Text(snapshot.Child("tid"))))
        {
            _tid = Text(snapshot.Child("tid"));
            TournamentManager.ResultReceived(_tid);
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

    public override bool InProcess => NotificationsManager.Instance?.NotificationInProcess(ID) ?? false;

    public override bool CanBeProcessed(DialogType? topDialog) => topDialog is { } top && SupportedDialogs.Contains(top);

    public override void Load()
    {
        base.Load();
        var record = _snapshot!;
        // A result without a whole place is the server's fault: it is never shown or paid.
        if (!record.HasChild("place") || Int(record, "place", int.MinValue) == int.MinValue)
        {
            loadingFailed = true;
            return;
        }
        Reward = Int(record, "reward");
        Place = Int(record, "place") + 1;
        LoadText(record, "title", title =>
        {
            Title = title;
            var placeLine = string.Format(CultureInfo.CurrentCulture, ScriptLocalization.Get("You got N place in tournament") ?? "{0}", Place);
            Subtitle = Reward > 0
                ? placeLine + ". " + string.Format(CultureInfo.CurrentCulture, ScriptLocalization.Get("N coins reward") ?? "{0}", Reward)
                : placeLine;
            ShareText = string.Format(CultureInfo.CurrentCulture, ScriptLocalization.Get("I have got N place in tournament") ?? "{0}", Place, Title);
        }, null, true);
        if (record.HasChild("image_url")) LoadImage(record, "image_url", false, (url, _) => SpriteKey = url, null);
    }

    public override void Process() => NotificationsManager.Instance?.ShowShareNotification(ID, SpriteKey, Title, Subtitle, ShareText);

    public override void OnProcessed()
    {
        if (Reward > 0) DataManager.Instance?.IncCoins(Reward, "tournament_result_event_args_" + _tid);
        DailyTaskManager.OnTookPlaceInTournament(Place);
    }
}
