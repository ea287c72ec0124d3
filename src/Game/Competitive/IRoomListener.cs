namespace Game.Competitive;

/// <summary>What a duel room tells the screens that follow it.</summary>
public interface IRoomListener
{
    void OnPlayerConnected(Player player);
    void OnPlayerDisconnected(Player player);
    void OnRoomFilled();
    void OnGameStarted();
    void OnGameEnded();
    void OnWordEntered(Player player, string word, int score);
    void OnMessageSent(Player player, string message);
    void OnStartIntrigue();
}
