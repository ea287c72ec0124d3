using Engine.Core;

namespace Game.Competitive;

/// <summary>
/// A room of two fixed seats, the signed-in player's and the opponent's, with each side's score. Words of the
/// signed-in player count only while the duel is being played: one that arrives before the start or after the
/// end is refused and never scored.
/// </summary>
public class DuelRoom : MultiplayerRoom
{
    public DuelRoom(string levelWord, string boosterLetter)
    {
        LevelWord = levelWord ?? "";
        BoosterLetter = boosterLetter ?? "";
    }

    public string LevelWord { get; }
    public string BoosterLetter { get; }
    public Player? Me { get; private set; }
    public Player? Opponent { get; private set; }
    public int MyScore { get; private set; }
    public int OpponentScore { get; private set; }
    public DuelPhase Phase { get; protected set; } = DuelPhase.Waiting;

    public override int RoomCapacity => 2;
    public override int CurrentRound => 0;

    public bool IsFull => Players.Count >= RoomCapacity;

    /// <summary>Whether the signed-in player's words count now.</summary>
    public virtual bool AcceptsWords => Phase is DuelPhase.Playing or DuelPhase.Intrigue;

    /// <summary>Whether the scores and words stand for good, so the end can be settled from them.</summary>
    public virtual bool IsResultFinal => true;

    public List<string> MyWords => Me == null ? new List<string>() : GetPlayerWords(0, Me.Info.ID);
    public List<string> OpponentWords => Opponent == null ? new List<string>() : GetPlayerWords(0, Opponent.Info.ID);

    public override void AddPlayer(Player player)
    {
        if (player.Info.IsMe) Me = player;
        else Opponent = player;
        base.AddPlayer(player);
    }

    public override void OnWordEntered(Player player, string word, int score)
    {
        if (player.Info.IsMe)
        {
            if (!AcceptsWords)
            {
                Log.Info($"duel: a word of the player refused while the duel is {Phase}");
                return;
            }
            MyScore += score;
        }
        else if (Opponent != null && player.Info.ID == Opponent.Info.ID) OpponentScore += score;
        base.OnWordEntered(player, word, score);
    }

    /// <summary>Both sides' words as someone else settled them; each side's score is recounted from its words.</summary>
    protected void SettleWords(IReadOnlyList<string> myWords, IReadOnlyList<string> opponentWords)
    {
        if (Me == null || Opponent == null) return;
        ReplacePlayerWords(CurrentRound, Me.Info.ID, myWords);
        ReplacePlayerWords(CurrentRound, Opponent.Info.ID, opponentWords);
        MyScore = myWords.Sum(CalculateWordScore);
        OpponentScore = opponentWords.Sum(CalculateWordScore);
    }

    /// <summary>The scores and words as they stand.</summary>
    public DuelResult Result(bool isFriendMatch) => new(LevelWord, MyScore, OpponentScore, MyWords, OpponentWords, isFriendMatch);

    private static readonly int[] ShortScores = { 0, 0, 2, 4, 7, 11, 15, 19, 23 };

    /// <summary>The duel score of a word by its length: 2, 4, 7, 11, 15, 19, 23 for 2 to 8 letters, then 4 a letter more.</summary>
    public static int CalculateWordScore(string word)
    {
        int n = word?.Length ?? 0;
        return n >= 2 && n <= 8 ? ShortScores[n] : 4 * n - 9;
    }
}
