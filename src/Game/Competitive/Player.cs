using Game.Online.Profile;

namespace Game.Competitive;

/// <summary>A participant of a duel, described by its profile record; its id identifies it in the room.</summary>
public class Player
{
    private readonly List<IPlayerListener> _playerListeners = new();

    public Player(UserInfo info) => Info = info ?? throw new ArgumentNullException(nameof(info));

    public UserInfo Info { get; }

    public virtual void Subscribe(IPlayerListener listener) => _playerListeners.Add(listener);

    public virtual void Unsubscribe(IPlayerListener listener) => _playerListeners.Remove(listener);

    /// <summary>The player's per-frame step; a seated person has none.</summary>
    public virtual void Update() { }

    /// <summary>Tells every listener, in subscription order, of a word this player entered.</summary>
    protected void RaiseWordEntered(string word, int score)
    {
        foreach (var listener in _playerListeners.ToArray()) listener.OnWordEntered(this, word, score);
    }
}
