namespace Game.WordGame.Calendar;

/// <summary>What a calendar cell shows: no day, a future day, a day to play, a day begun, a day done.</summary>
public enum DayState
{
    Blank,
    Locked,
    Open,
    Started,
    Completed,
}
