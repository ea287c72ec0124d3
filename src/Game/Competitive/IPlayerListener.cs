namespace Game.Competitive;

/// <summary>What a player tells its room; only words are ever sent.</summary>
public interface IPlayerListener
{
    void OnWordEntered(Player player, string word, int score);
    void OnMessageSent(Player player, string message);
    void OnPlayerDisconnected(Player player);
}
