using Game.Online.Profile;
using Game.Online.RemoteConfig;
using Game.Online.Time;

namespace Game.Competitive;

/// <summary>A player whose words come from elsewhere: the friend's relayed words, scored as the player's own are.</summary>
public sealed class InternetPlayer : Player
{
    public InternetPlayer(UserInfo info) : base(info) { }

    public void AddWord(string word) => RaiseWordEntered(word, DuelRoom.CalculateWordScore(word));
}

/// <summary>
/// A duel against a friend on another device: a fixed timeline on the server clock from the match's start, the
/// friend's words fed in as they are relayed, the player's own words sent out, and the end asked of the server.
/// </summary>
public sealed class MultiplayerDuelRoom : DuelRoom
{
    public const float StartSeconds = 4f;

    private readonly ActionTimeline _actions = new();
    private readonly InternetPlayer _opponent;
    private readonly ClientController? _client;
    private bool _detached;

    public MultiplayerDuelRoom(string levelWord, string boosterLetter, UserInfo info, ClientController? client) : base(levelWord, boosterLetter)
    {
        _client = client;
        _opponent = new InternetPlayer(info);
        var t = FirebaseSyncer.ServerNow;
        float roundTime = RCManager.GetFloat(RCManager.DUEL_ROUND_TIME);
        float intrigue = RCManager.GetFloat(RCManager.INTRIGUE_LENGTH);
        float end = roundTime + StartSeconds;
        if (client != null)
        {
            client.OnEnemyWordAdded += _opponent.AddWord;
            client.Messages.OnMatchTerminated += StopTimer;
            ClientController.OnDisconnected += StopTimer;
        }
        // Entries at one instant run in the reverse of their order: the opponent joins first, and at the end
        // the relayed words stop counting before the exit request, which comes before the game ends.
        _actions.Add(t, () => AddPlayer(new InternetPlayer(UserInfo.Me ?? throw new InvalidOperationException("a duel needs the signed-in player"))));
        _actions.Add(t, () => AddPlayer(_opponent));
        _actions.Add(t.AddSeconds(StartSeconds), () =>
        {
            Phase = DuelPhase.Playing;
            Notify(l => l.OnGameStarted());
        });
        _actions.Add(t.AddSeconds(end), () =>
        {
            Phase = DuelPhase.Ended;
            Notify(l => l.OnGameEnded());
        });
        _actions.Add(t.AddSeconds(end), () => _client?.RequestExitGame());
        _actions.Add(t.AddSeconds(end), StopRelay);
        _actions.Add(t.AddSeconds(end - intrigue), () =>
        {
            if (Phase == DuelPhase.Playing) Phase = DuelPhase.Intrigue;
            Notify(l => l.OnStartIntrigue());
        });
    }

    public int PendingActions => _actions.Count;

    public override void Update()
    {
        base.Update();
        if (_isTimerStopped) return;
        _actions.RunDue(FirebaseSyncer.ServerNow);
    }

    public override void OnWordEntered(Player player, string word, int score)
    {
        bool relay = player.Info.IsMe && AcceptsWords;
        base.OnWordEntered(player, word, score);
        if (relay) _client?.MakePlay(word);
    }

    public override void StopTimer()
    {
        base.StopTimer();
        Detach();
    }

    public override void OnDisable() => Detach();

    private void StopRelay()
    {
        if (_client != null) _client.OnEnemyWordAdded -= _opponent.AddWord;
    }

    private void Detach()
    {
        if (_detached) return;
        _detached = true;
        ClearListeners();
        StopRelay();
        if (_client == null) return;
        _client.Messages.OnMatchTerminated -= StopTimer;
        ClientController.OnDisconnected -= StopTimer;
    }
}
