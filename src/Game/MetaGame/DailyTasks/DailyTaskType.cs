namespace Game.MetaGame.DailyTasks;

/// <summary>What a daily task counts; stored as its number.</summary>
public enum DailyTaskType
{
    Tournament = 0,
    TournamentPlace = 1,
    WordWithStartLetter = 2,
    WordWithLetter = 3,
    Word = 4,
    Star = 5,
    WordLength = 6,
    WinDuel = 7,
    WinDuelStreak = 8,
    DuelScoreSum = 9,
    TrnmScoreSum = 10,
    PlayWithFriend = 11,
}
