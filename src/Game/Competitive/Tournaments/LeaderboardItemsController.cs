/*
 * Loads and lists the scores of the player's tournament room. LoadLeaderboard starts the Loading
 * routine on the tournament manager; LoadRoom's callbacks record the outcome and inform the
 * caller, while the routine polls that outcome, then switches the panel and lets ReloadData
 * rebuild the rows. Each load owns a CancelationAction, which keeps an outdated answer from
 * changing the stored scores.
 */
using System.Collections;
using System.Numerics;
using Engine.Routines;
using Engine.UI;
using Game.Foundation.UI;
using Game.Online.Profile;
using Game.WordGame;

namespace Game.Competitive.Tournaments;

/// <summary>
/// The leaderboard of the player's room, in one of three states: not played, loading, or the rows. A load
/// waits at most 16 s for its answer (a look at 1 s, then every 0.5 s, 30 times); a newer load drops an older
/// one's late answer. The caller hears the answer at once; the panels switch at the next look.
/// </summary>
public sealed class LeaderboardItemsController : Widget
{
    public enum State { NOT_PLAYED = 0, LOADING = 1, ITEMS = 2 }

    public const float FirstLook = 1f, LookEvery = 0.5f;
    public const int Looks = 30;

    /// <summary>
    /// The last successful answer. A new load or a failure leaves it in place, so GetUserPlace and
    /// GetNumberOfCells keep answering from it.
    /// </summary>
    private List<(int Score, UserInfo User)>? _userScores;
    private Engine.Routines.Routine? _loadingCoroutine;
    private CancelationAction? _cancel;
    private State? _showingState;
    private readonly List<LeaderboardItem> _rows = new();

    public LeaderboardItemsController(string name = "Leaderboard") : base(name)
    {
        NotPlayedObject = Add(new Label("NotPlayed", "", Theme.Body, Theme.TextOnDark) { Wrap = true });
        NotPlayedObject.Stretch(16, 16, 16, 16);
        LoadingObject = Add(new Label("LoadingLeaderboard", "", Theme.Body, Theme.TextOnDark));
        LoadingObject.Stretch(16, 16, 16, 16);
        ItemsObject = Add(new ScrollView("LeaderboardRows"));
        ItemsObject.Stretch();
        ShowingState = null;
    }

    /// <summary>Where the room comes from: the player's room through the tournament manager, or a test's answer.</summary>
    internal Action<string, Action<List<(int Score, UserInfo User)>>, Action<string>, CancelationAction> LoadRoom { get; set; } =
        (tid, ok, fail, cancel) => TournamentManager.EnsureInstance().LoadCurrentUserLeaderboard(tid, ok, fail, cancel);

    public Label NotPlayedObject { get; }
    public Label LoadingObject { get; }
    public ScrollView ItemsObject { get; }
    public IReadOnlyList<LeaderboardItem> Rows => _rows;
    public string tid { get; private set; } = "";
    public bool IsLoading => _loadingCoroutine is { IsRunning: true };

    /// <summary>
    /// One value drives all three panels, so at most one is visible; null, as set by the
    /// constructor, hides them all.
    /// </summary>
    public State? ShowingState
    {
        get => _showingState;
        set
        {
            _showingState = value;
            NotPlayedObject.Active = value == State.NOT_PLAYED;
            LoadingObject.Active = value == State.LOADING;
            ItemsObject.Active = value == State.ITEMS;
        }
    }

    public void SetTexts(string notPlayed, string loading)
    {
        NotPlayedObject.Text = notPlayed;
        LoadingObject.Text = loading;
    }

    public void LoadLeaderboard(string tournamentId, Action? onSuccess, Action<string>? onFail)
    {
        // Both steps are needed before a new start: stopping the routine keeps the old load from
        // switching panels, and cancelling makes its late callbacks return without effect.
        _loadingCoroutine?.Stop();
        _cancel?.Cancel();
        tid = tournamentId;
        _loadingCoroutine = TournamentManager.EnsureInstance().StartRoutine(Loading(tournamentId, onSuccess, onFail));
    }

    private IEnumerator Loading(string tournamentId, Action? onSuccess, Action<string>? onFail)
    {
        ShowingState = State.LOADING;
        // The local variable ties the callbacks to this load; _cancel may already belong to a
        // newer one when they run.
        var cancel = _cancel = new CancelationAction();
        bool? success = null;
        LoadRoom(tournamentId, entries =>
        {
            if (cancel.Canceled) return;
            success = true;
            // The scores are stored before the caller is told, so onSuccess may already ask
            // GetUserPlace.
            _userScores = entries;
            onSuccess?.Invoke();
        }, text =>
        {
            if (cancel.Canceled) return;
            success = false;
            onFail?.Invoke(text);
        }, cancel);
        yield return new WaitForSeconds(FirstLook);
        // An answer after 1.2 s is noticed at the look at 1.5 s. If none has come by 1 + 30 * 0.5
        // = 16 s, success stays null, which ends in the not played panel, and the cancel below
        // silences both callbacks.
        for (int i = 0; i < Looks && success == null; i++) yield return new WaitForSeconds(LookEvery);
        cancel.Cancel();
        if (IsDestroyed) yield break;
        if (success == true)
        {
            ShowingState = State.ITEMS;
            ReloadData();
        }
        else ShowingState = State.NOT_PLAYED;
        _loadingCoroutine = null;
    }

    /// <summary>The 0-based place of a player id in the loaded room, or -1.</summary>
    public int GetUserPlace(string id) => _userScores?.FindIndex(e => e.User.ID == id) ?? -1;

    public int GetNumberOfCells() => _userScores?.Count ?? 0;

    /// <summary>
    /// The entries are shown in the order received, without sorting, so an entry's position is its
    /// place.
    /// </summary>
    public void ReloadData()
    {
        foreach (var r in _rows) r.Destroy();
        _rows.Clear();
        float y = 0;
        for (int i = 0; i < GetNumberOfCells(); i++)
        {
            var (score, user) = _userScores![i];
            var row = ItemsObject.Content.Add(new LeaderboardItem("LeaderboardItem" + i));
            row.StretchTop(LeaderboardItem.Height, y, 4, 4);
            row.Set(i, score, user);
            _rows.Add(row);
            y += LeaderboardItem.Height + Theme.GapSmall;
        }
        ItemsObject.SetContentSize(0, y);
        ItemsObject.ScrollOffset = Vector2.Zero;
    }

    protected override void OnDestroyed()
    {
        // The routine runs on the tournament manager and not on this widget, so it has to be
        // stopped here.
        _loadingCoroutine?.Stop();
        _cancel?.Cancel();
        base.OnDestroyed();
    }
}
