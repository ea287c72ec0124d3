namespace Game.Competitive;

/// <summary>
/// A room that players join and enter words in: it keeps each player's words per round and tells its listeners,
/// in subscription order, of joins, of the room filling, of words and of the phases of play.
/// </summary>
public abstract class MultiplayerRoom : IPlayerListener
{
    private readonly List<IRoomListener> _roomListeners = new();
    private readonly List<Player> _players = new();
    private readonly Dictionary<int, Dictionary<string, List<string>>> _words = new();
    protected bool _isTimerStopped;

    public abstract int RoomCapacity { get; }
    public abstract int CurrentRound { get; }

    public IReadOnlyList<Player> Players => _players;
    public bool IsTimerStopped => _isTimerStopped;

    public virtual void Subscribe(IRoomListener listener) => _roomListeners.Add(listener);

    public virtual void Unsubscribe(IRoomListener listener) => _roomListeners.Remove(listener);

    public virtual void AddPlayer(Player player)
    {
        _players.Add(player);
        Notify(l => l.OnPlayerConnected(player));
        player.Subscribe(this);
        if (_players.Count >= RoomCapacity) Notify(l => l.OnRoomFilled());
    }

    /// <summary>The per-frame step: every player's, in join order.</summary>
    public virtual void Update()
    {
        foreach (var player in _players.ToArray()) player.Update();
    }

    public virtual void OnWordEntered(Player player, string word, int score)
    {
        if (!_words.TryGetValue(CurrentRound, out var round)) _words[CurrentRound] = round = new Dictionary<string, List<string>>();
        if (!round.TryGetValue(player.Info.ID, out var list)) round[player.Info.ID] = list = new List<string>();
        list.Add(word);
        Notify(l => l.OnWordEntered(player, word, score));
    }

    public virtual void OnMessageSent(Player player, string message) { }

    public virtual void OnPlayerDisconnected(Player player) { }

    public virtual void OnDisable() { }

    public virtual void StopTimer() => _isTimerStopped = true;

    /// <summary>A copy of the player's words of the round; empty when there are none.</summary>
    public List<string> GetPlayerWords(int round, string uid) =>
        _words.TryGetValue(round, out var r) && r.TryGetValue(uid, out var list) ? new List<string>(list) : new List<string>();

    /// <summary>Puts these words in place of the player's words of the round.</summary>
    protected void ReplacePlayerWords(int round, string uid, IEnumerable<string> words)
    {
        if (!_words.TryGetValue(round, out var r)) _words[round] = r = new Dictionary<string, List<string>>();
        r[uid] = words.ToList();
    }

    protected void ClearListeners() => _roomListeners.Clear();

    /// <summary>Tells every listener, in subscription order; a listener subscribed twice hears it twice.</summary>
    protected void Notify(Action<IRoomListener> tell)
    {
        foreach (var listener in _roomListeners.ToArray()) tell(listener);
    }
}
