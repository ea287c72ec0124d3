using Engine.Core;
using Game.Online.Profile;
using Game.Online.RemoteConfig;
using Game.Online.Time;
using Match.Protocol;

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
/// The server's record of the match then settles both sides' words and scores, so both devices name the same
/// winner even when a relayed word was lost; without a record soon after the end the room keeps what it counted.
/// </summary>
public sealed class MultiplayerDuelRoom : DuelRoom
{
    public const float StartSeconds = 4f;
    /// <summary>How long after the end the result waits for the server's record.</summary>
    public const float RecordWaitSeconds = 3f;

    private readonly ActionTimeline _actions = new();
    private readonly InternetPlayer _opponent;
    private readonly ClientController? _client;
    private readonly DateTime _endAt;
    private bool _detached, _settled, _fromRecord;

    public MultiplayerDuelRoom(string levelWord, string boosterLetter, UserInfo info, ClientController? client) : base(levelWord, boosterLetter)
    {
        _client = client;
        _opponent = new InternetPlayer(info);
        var t = FirebaseSyncer.ServerNow;
        float roundTime = RCManager.GetFloat(RCManager.DUEL_ROUND_TIME);
        float intrigue = RCManager.GetFloat(RCManager.INTRIGUE_LENGTH);
        float end = roundTime + StartSeconds;
        _endAt = t.AddSeconds(end);
        if (client != null)
        {
            client.OnEnemyWordAdded += _opponent.AddWord;
            client.OnMatchRecord += ApplyRecord;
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

    /// <summary>The words and scores are the server's record of the match.</summary>
    public bool SettledFromRecord => _fromRecord;

    /// <summary>Once the server has ended the match a word can no longer reach the friend, so it no longer counts.</summary>
    public override bool AcceptsWords => base.AcceptsWords && !_fromRecord;

    public override bool IsResultFinal => _settled || _isTimerStopped || _client == null;

    public override void Update()
    {
        base.Update();
        if (_isTimerStopped) return;
        if (_actions.RunDue(FirebaseSyncer.ServerNow)) return;
        if (_actions.Count == 0 && !_settled && FirebaseSyncer.ServerNow > _endAt.AddSeconds(RecordWaitSeconds))
        {
            Log.Warning("duel: no record of the match came from the server; the result is what this device counted");
            Settle();
        }
    }

    /// <summary>
    /// The server's record: every word it accepted from either side, in its order. It replaces what this device
    /// counted; a record of another match, or one that comes after the result was settled, changes nothing.
    /// </summary>
    internal void ApplyRecord(MatchRecord record, byte mySlot)
    {
        if (_settled || _detached || record.Terminated || Me == null || Opponent == null) return;
        if (!string.Equals(record.MatchWord, LevelWord, StringComparison.OrdinalIgnoreCase)) return;
        var plays = record.Plays.OrderBy(p => p.Sequence).ToList();
        var mine = plays.Where(p => p.Player == mySlot).Select(p => p.Word).ToList();
        var theirs = plays.Where(p => p.Player != mySlot).Select(p => p.Word).ToList();
        if (!mine.SequenceEqual(MyWords) || !theirs.SequenceEqual(OpponentWords))
            Log.Info($"duel: the server's record differs from the words counted here ({mine.Count}/{theirs.Count} against {MyWords.Count}/{OpponentWords.Count})");
        SettleWords(mine, theirs);
        _fromRecord = true;
        Settle();
    }

    private void Settle()
    {
        _settled = true;
        if (_client != null) _client.OnMatchRecord -= ApplyRecord;
    }

    public override void OnWordEntered(Player player, string word, int score)
    {
        bool relay = player.Info.IsMe && AcceptsWords;
        // The friend's words are settled by the record once it is in.
        if (!player.Info.IsMe && _fromRecord) return;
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
        _client.OnMatchRecord -= ApplyRecord;
        _client.Messages.OnMatchTerminated -= StopTimer;
        ClientController.OnDisconnected -= StopTimer;
    }
}
