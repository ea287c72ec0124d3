using System.Text.Json.Nodes;
using Game.Competitive.Tournaments;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Online.Profile;
using Game.Online.Time;
using Game.Tests.Screens;
using Game.Tests.WordGame;
using Game.WordGame;

namespace Game.Tests.Competitive;

/// <summary>
/// The tournament screens over a small English dictionary, on a hand-driven clock, with a player who has a
/// nickname and an avatar, and the server's functions answered by the test.
/// </summary>
internal sealed class TournamentHarness : IDisposable
{
    public static readonly DateTime Now = new(2030, 3, 10, 12, 0, 0, DateTimeKind.Utc);
    public const string Descriptions = "garden a plot\ngrade a level\nrange a span\ndanger a risk\nend the last part\nred a colour\ndare to risk\ngear a tool\n";

    public readonly WordEngineHarness Words = new() { Language = "en" };
    public readonly ScreenFixture Screens;
    public readonly List<(string Name, Dictionary<string, string> Fields)> Calls = new();
    /// <summary>The answer of a function by name: a reply text, or null for a failure.</summary>
    public Func<string, string?> Answer = _ => "OK";

    public TournamentHarness()
    {
        Words.WithFiles("en", levels: "garden, 1, 1, 1 g\n", descriptions: Descriptions, frequencies: "end\t90\nred\t80\n");
        Words.Load();
        Screens = new ScreenFixture(register: m =>
        {
            m.Register(DialogType.SELECT_TOURNAMENT, () => new SelectTournamentDialog());
            m.Register(DialogType.TOURNAMENT_DETAILS, () => new TournamentDetailsDialog());
            m.Register(DialogType.TOURNAMENT_GAME, () => new TournamentDialog());
            m.Register(DialogType.TOURNAMENT_ATTEMPT_FINISHED, () => new TournamentAttemptFinishedDialog());
            m.Register(DialogType.MAIN, () => new TraceDialog("Main"));
            m.Register(DialogType.SHOP, () => new TraceDialog("Shop"));
            m.Register(DialogType.INGAME_SHOP, () => new TraceDialog("InGameShop"));
            m.Register(DialogType.MESSAGE, () => new TraceDialog("Message"));
            m.Register(DialogType.PROFILE, () => new TraceDialog("Profile"));
            m.Register(DialogType.STATS, () => new TraceDialog("Stats"));
        });
        FirebaseSyncer.ResetForTests();
        // The server clock, unsynced, is the device's: it moves with the hand-driven frames.
        DeviceClock.Set(() => Now.AddSeconds(Screens.Host.Clock.Time), TimeZoneInfo.Utc);
        TournamentManager.ResetForTests();
        DataManager.ResetForTests();
        new DataManager().Awake();
        UserInfo.Me = new UserInfo("me", "ME1", "Alice", "001-002", 0, 12, 0, true);
        TournamentManager.CallFunction = (name, fields, ok, fail) =>
        {
            Calls.Add((name, fields.ToDictionary(f => f.Key, f => f.Value)));
            var reply = Answer(name);
            if (reply != null) ok?.Invoke(reply);
            else fail?.Invoke(name + " Exception! 500\n");
        };
    }

    public DataManager Data => DataManager.Instance!;
    public DialogManager Manager => Screens.Manager;
    public T Screen<T>(DialogType type) where T : Dialog => Manager.GetDialog<T>(type)!;

    /// <summary>Puts one record in the list as a load would; <paramref name="edit"/> changes the default one.</summary>
    public TournamentInfo Tournament(Action<JsonObject>? edit = null, string tid = "t1")
    {
        var info = TournamentInfo.FromDataSnapshot(tid, TournamentRecordTests.Record(edit).ToJsonString());
        TournamentManager.SetListForTests(new[] { info }, participant: new[] { tid });
        return info;
    }

    public TournamentDialog StartRound(string tid = "t1", int attempt = 0)
    {
        Manager.Show(DialogType.TOURNAMENT_GAME, 0, false, new DialogDataBundle().Add("tid", tid).Add("attempt_number", attempt));
        Screens.Settle();
        return Screen<TournamentDialog>(DialogType.TOURNAMENT_GAME);
    }

    /// <summary>Picks the letters of a word on the row, as typing does, and submits it.</summary>
    public void Submit(TournamentDialog round, string word)
    {
        foreach (char c in word) round.ActualWordPickable.PickLetter(c.ToString());
        round.OnSubmitPressed();
    }

    public void Dispose()
    {
        DeviceClock.Reset();
        FirebaseSyncer.ResetForTests();
        TournamentManager.ResetForTests();
        UserInfo.Me = null;
        Screens.Dispose();
    }
}
