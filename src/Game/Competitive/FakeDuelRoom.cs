using Game.Online.Profile;
using Game.Online.RemoteConfig;
using Game.Online.Time;

namespace Game.Competitive;

/// <summary>
/// The duel against the simulated opponent, staged on the server clock: the player is seated at once, the
/// opponent arrives after a search of 4 to 10 s, play starts 4 s later and lasts "duel_round_time" seconds, and
/// the intrigue phase begins "intrigue_length" seconds before the end. One room action runs per frame at most.
/// </summary>
public sealed class FakeDuelRoom : DuelRoom
{
    private readonly ActionTimeline _actions = new();

    public FakeDuelRoom(string levelWord, string boosterLetter, int rang) : base(levelWord, boosterLetter)
    {
        OpponentRank = rang;
        float search = MultiplayerManager.Random.Range(4f, 10f);
        SearchSeconds = search;
        float roundTime = RCManager.GetFloat(RCManager.DUEL_ROUND_TIME);
        RoundSeconds = roundTime;
        _actions.Add(FirebaseSyncer.ServerNow, () => AddPlayer(new Player(UserInfo.Me ?? throw new InvalidOperationException("a duel needs the signed-in player"))));
        _actions.Add(FirebaseSyncer.ServerNow.AddSeconds(search), () => AddPlayer(new FakePlayer(levelWord, rang)));
        _actions.Add(FirebaseSyncer.ServerNow.AddSeconds(search + FakePlayer.StartAnimationSeconds), () =>
        {
            Phase = DuelPhase.Playing;
            Notify(l => l.OnGameStarted());
        });
        _actions.Add(FirebaseSyncer.ServerNow.AddSeconds(search + FakePlayer.StartAnimationSeconds + roundTime), () =>
        {
            Phase = DuelPhase.Ended;
            Notify(l => l.OnGameEnded());
        });
        float intrigue = RCManager.GetFloat(RCManager.INTRIGUE_LENGTH);
        _actions.Add(FirebaseSyncer.ServerNow.AddSeconds(search + FakePlayer.StartAnimationSeconds + roundTime - intrigue), () =>
        {
            if (Phase == DuelPhase.Playing) Phase = DuelPhase.Intrigue;
            Notify(l => l.OnStartIntrigue());
        });
    }

    /// <summary>The rank the opponent will have.</summary>
    public int OpponentRank { get; }

    /// <summary>The search time drawn for this duel, in seconds.</summary>
    public float SearchSeconds { get; }

    /// <summary>The round time read when the room was built, in seconds.</summary>
    public float RoundSeconds { get; }

    /// <summary>Room actions not run yet.</summary>
    public int PendingActions => _actions.Count;

    public override void Update()
    {
        base.Update();
        if (_isTimerStopped) return;
        _actions.RunDue(FirebaseSyncer.ServerNow);
    }
}
