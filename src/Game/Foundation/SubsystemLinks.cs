using System.Diagnostics.CodeAnalysis;

namespace Game.Foundation;

/// <summary>
/// Where the player-data store and the loading sequence reach into subsystems that register themselves at
/// start-up (the word engine, level tasks, the screen stack). Until a subsystem registers, its link gives the
/// neutral answer set in <see cref="Reset"/>.
/// </summary>
public static class SubsystemLinks
{
    static SubsystemLinks() => Reset();

    /// <summary>The word of a level in the current language (WordsLogic.getWord); null when there is no such level.</summary>
    public static Func<int, string?> LevelWord { get; set; }

    /// <summary>The number of classic levels (LevelManager.getLevelAmount); 0 until registered.</summary>
    public static Func<int> LevelAmount { get; set; }

    /// <summary>Whether task index of a level is complete (TaskManager.IsComplete of TaskManager.GetTask); false until registered.</summary>
    public static Func<int, int, bool> LevelTaskComplete { get; set; }

    /// <summary>Shows the main menu hiding the given number of screens (DialogManager.Show(MAIN, n, false, ...)).</summary>
    public static Action<int> ShowMainMenu { get; set; }

    /// <summary>The type of the screen on top, or null when there is none.</summary>
    public static Func<DialogType?> TopDialogType { get; set; }

    /// <summary>Opens the tournaments, hiding the given number of screens; null until the tournaments register.</summary>
    public static Action<Screens.DialogManager, int>? OpenTournaments { get; set; }

    /// <summary>Opens one tournament's details by its id over the top screen; null until the tournaments register.</summary>
    public static Action<Screens.DialogManager, string>? OpenTournamentDetails { get; set; }

    /// <summary>Starts the way into a duel from the main menu; false while no duel subsystem is registered.</summary>
    public static Func<bool> StartDuel { get; set; }

    /// <summary>Puts every link back to its neutral answer, as before any subsystem registered.</summary>
    [MemberNotNull(nameof(LevelWord), nameof(LevelAmount), nameof(LevelTaskComplete), nameof(ShowMainMenu), nameof(TopDialogType), nameof(StartDuel))]
    public static void Reset()
    {
        LevelWord = _ => null;
        LevelAmount = () => 0;
        LevelTaskComplete = (_, _) => false;
        ShowMainMenu = _ => { };
        TopDialogType = () => null;
        OpenTournaments = null;
        OpenTournamentDetails = null;
        StartDuel = () => false;
    }
}
