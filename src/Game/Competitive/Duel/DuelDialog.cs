using System.Globalization;
using Engine.Core;
using Engine.Storage;
using Game.Competitive.Widgets;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.MetaGame;
using Game.MetaGame.DailyTasks;
using Game.Online.Analytics;
using Game.Online.Profile;
using Game.Online.RemoteConfig;
using Game.Online.Time;
using Game.WordGame;
using Game.WordGame.Classic;
using Game.WordGame.LetterRow;
using Game.WordGame.Tutorials;
using static Game.WordGame.Board.BoardWord;

namespace Game.Competitive.Duel;

/// <summary>
/// The duel screen (DUEL_GAME): one duel, known only through the current room and its notifications. It spends
/// the energy and the chosen boosters, lays out the duel word's letters, shows both players' words on the shared
/// board (the opponent's masked), keeps the tug-of-war bar and the countdown current, hides the opponent in the
/// intrigue phase and settles the end once the connection allows. A word counts only while the duel is being
/// played and the connection holds: one submitted before the start, after the end or while the connection-lost
/// overlay is up is refused and never scored.
/// </summary>
public sealed partial class DuelDialog : Dialog, IRoomListener
{
    public const string IMMUNITY_ENABLED = "IMMUNITY_ENABLED";
    public const string CHOSEN_BOOSTER = "CHOSEN_BOOSTER";
    public const string KeyTipShownKey = "Tournament_KeyAlreadyShowed";

    private int _usedKeyIndex;
    private bool _immunityEnabled;
    private Booster _chosenBooster;
    private DuelRoom? _room;
    private bool _gameStarted, _gameEnded, _roundFinishProcessed, _begun;
    private bool _followsConnection, _followsCoins, _followsLossOfMatch;
    private MatchMessagesController? _lossOfMatchSource;
    private DateTime? _startAt;

    public DuelRoom? Room => _room;
    public bool GameStarted => _gameStarted;
    public bool GameEnded => _gameEnded;
    public bool RoundFinishProcessed => _roundFinishProcessed;
    public Booster ChosenBooster => _chosenBooster;
    public bool ImmunityEnabled => _immunityEnabled;
    public int UsedKeyIndex => _usedKeyIndex;

    /// <summary>Whether a submitted word would count now.</summary>
    public bool AcceptsWords => _room is { AcceptsWords: true } && !_gameEnded && !ConnectionHandlerView.Active;

    private static DataManager Data => DataManager.Instance ?? throw new InvalidOperationException("the player-data store is not started");

    // ---- opening ----

    public override void Show(DialogDataBundle? bundle)
    {
        base.Show(bundle);
        if (isHiding) return;
        var room = MultiplayerManager.Room as DuelRoom ?? throw new InvalidOperationException("the duel screen opened without a duel room");
        DataManager.MultiplayerGameStarted = true;
        DataManager.PlayedMltGamesNumber += 1;
        DataManager.PlayedMltGamesNumberInSeason += 1;
        if (_room != room)
        {
            _room?.Unsubscribe(this);
            _room = room;
            room.Subscribe(this);
        }
        EnergyManager.ChangeQuantity(-EnergyManager.DuelEnergyPrice, MultiplayerManager.IsFriendMatch ? "friend_game" : "duel");
        MyProfileView.Load(room.Me?.Info ?? UserInfo.Me ?? throw new InvalidOperationException("a duel needs the signed-in player"));
        OpponentProfileView.Active = room.Opponent != null;
        if (room.Opponent != null) OpponentProfileView.Load(room.Opponent.Info);
        ActualWordsBoard.SetShowWordDescriptions(false);
        MenuDropdown.SetOptions(new[] { Term("Main menu"), Term("Sort by a-z"), Term("Sort by word length") });
        Timer.time = (float)RCManager.GetDouble(RCManager.DUEL_ROUND_TIME);
        Timer.ResetTimer();
        AndroidIosFirebaseAnalyticsManager.SendEvent("duel_started");
        ActualWord.UpdateSubmit(true);
        if (ActualWord.NeedShowTip && DataManager.PlayedMltGamesNumber > 0) ActualWord.NeedShowTip = false;
        ActualWord.CheckTipsVisibility();
        PrepareKeyTip();
        OppositionBarView.ResetView();
        _usedKeyIndex = 0;
        UpdatePrices();
        FollowConnection(true);
        FollowCoins(true);
        FollowLossOfMatch(true);
        _gameEnded = false;
        _roundFinishProcessed = false;
        _gameStarted = room.Phase >= DuelPhase.Playing;
        _begun = false;
        _startAt = null;
        ConnectionHandlerView.Deactivate();
        if (room.IsFull) BeginDuel(bundle);
        else ShowSearch();
    }

    private void PrepareKeyTip()
    {
        if (!Prefs.GetBool(KeyTipShownKey, false) && TutorialDialog.WasShown(3)) Prefs.SetBool(KeyTipShownKey, true);
        bool show = false;
        if (!Prefs.GetBool(KeyTipShownKey, false))
        {
            show = DataManager.PlayedMltGamesNumber > 0;
            Prefs.SetBool(KeyTipShownKey, show);
        }
        KeyTip.Active = show;
    }

    /// <summary>
    /// Opened from the menu the screen comes up while the opponent is still being sought: its start cover tells
    /// so and offers the boosters until the room is full.
    /// </summary>
    private void ShowSearch()
    {
        StartContainer.Active = true;
        StartTitle.Text = Term("Searching opponent");
        StartCountdown.Text = "";
        BoostersRow.Active = true;
        foreach (var view in BoosterViews) view.Locked = false;
        KeyCooldownButton.button.Interactable = false;
        ActualWordPickable.SetText("");
        ActualWordsBoard.ResetBoard();
        ActualWord.text = "";
    }

    private IEnumerable<MetaGame.Boosters.ResourceItemView> BoosterViews => new[] { LetterBoosterView, HalfWordBoosterView, ImmuneBoosterView };

    /// <summary>What the boosters chosen on the start cover put in the bundle, as the duel details would.</summary>
    private DialogDataBundle ChosenBoostersBundle() => new DialogDataBundle()
        .Add(CHOSEN_BOOSTER, (int)(LetterBoosterView.State == MetaGame.Boosters.ResourceItemView.ViewState.Activated ? Booster.Letter
            : HalfWordBoosterView.State == MetaGame.Boosters.ResourceItemView.ViewState.Activated ? Booster.HalfWord : Booster.None))
        .Add(IMMUNITY_ENABLED, ImmuneBoosterView.State == MetaGame.Boosters.ResourceItemView.ViewState.Activated);

    /// <summary>The room is full: the boosters are spent and the letters laid out before play starts.</summary>
    private void BeginDuel(DialogDataBundle? bundle)
    {
        if (_begun || _room == null) return;
        _begun = true;
        ProcessBoosters(bundle);
        BoostersRow.Active = false;
        StartContainer.Active = !_gameStarted;
        StartTitle.Text = Term("Duel starts");
        _startAt = FirebaseSyncer.ServerNow.AddSeconds(FakePlayer.StartAnimationSeconds);
        if (_room.Opponent != null)
        {
            OpponentProfileView.Active = true;
            OpponentProfileView.Load(_room.Opponent.Info);
        }
        PrepareLettersAndBoard();
        // the key has nothing to open until play starts
        KeyCooldownButton.button.Interactable = _gameStarted;
    }

    private void UpdateStartCountdown()
    {
        if (!StartContainer.ActiveInHierarchy || _startAt is not { } at) return;
        int left = (int)Math.Ceiling((at - FirebaseSyncer.ServerNow).TotalSeconds);
        StartCountdown.Text = Math.Max(1, left).ToString(CultureInfo.InvariantCulture);
    }

    private void PrepareLettersAndBoard()
    {
        var room = _room!;
        ResetKeyState();
        ActualWord.text = "";
        ActualWordPickable.ResetSelected();
        ActualWordPickable.ResetKeyLetter();
        string letters = room.LevelWord.ToUpperInvariant() + (_chosenBooster == Booster.Letter ? room.BoosterLetter.ToUpperInvariant() : "");
        ActualWordPickable.SetText(letters);
        StartBoosterEffects();
        ActualWordsBoard.ResetBoard();
        ActualWordsBoard.InitBoard(6, 30);
    }

    public override void OnHided()
    {
        FollowConnection(false);
        FollowCoins(false);
        FollowLossOfMatch(false);
        base.OnHided();
    }

    /// <summary>The back key cannot leave a running duel.</summary>
    public override void OnBackPressed() { }

    private void FollowConnection(bool follow)
    {
        FirebaseSyncer.KeepConnectionStatusActual = follow;
        if (follow == _followsConnection) return;
        _followsConnection = follow;
        if (follow) FirebaseSyncer.OnConnectionStatusChanged += OnConnectionStatusChanged;
        else FirebaseSyncer.OnConnectionStatusChanged -= OnConnectionStatusChanged;
    }

    private void FollowCoins(bool follow)
    {
        if (follow) CoinsChip.Show(Data.Coins);
        if (follow == _followsCoins) return;
        _followsCoins = follow;
        if (follow) DataManager.OnCoinsChanged += CoinsChip.Show;
        else DataManager.OnCoinsChanged -= CoinsChip.Show;
    }

    /// <summary>The match server ending the match, or the connection to it, while the duel runs.</summary>
    private void FollowLossOfMatch(bool follow)
    {
        if (_followsLossOfMatch)
        {
            if (_lossOfMatchSource != null) _lossOfMatchSource.OnMatchTerminated -= OnMatchLost;
            ClientController.OnDisconnected -= OnMatchLost;
            _lossOfMatchSource = null;
        }
        _followsLossOfMatch = follow;
        if (!follow) return;
        _lossOfMatchSource = MatchMessagesController.Instance;
        if (_lossOfMatchSource != null) _lossOfMatchSource.OnMatchTerminated += OnMatchLost;
        ClientController.OnDisconnected += OnMatchLost;
    }

    /// <summary>
    /// A friend duel whose match is gone can no longer end: the overlay counts down to a restart, and the clock and
    /// the room stop. A duel against the simulated opponent does not use the match server, so its loss changes nothing.
    /// </summary>
    public void OnMatchLost()
    {
        if (!MultiplayerManager.IsFriendMatch || _gameEnded || IsHided) return;
        ConnectionHandlerView.SetToForceDisconnected();
        Timer.StopTimer();
        MultiplayerManager.Instance?.StopTimer();
    }

    protected override void OnDestroyed()
    {
        FollowConnection(false);
        FollowCoins(false);
        FollowLossOfMatch(false);
        _room?.Unsubscribe(this);
        base.OnDestroyed();
    }

    // ---- the room ----

    public void OnPlayerConnected(Player player)
    {
        Log.Info("Player connected");
        if (!player.Info.IsMe)
        {
            OpponentProfileView.Active = true;
            OpponentProfileView.Load(player.Info);
        }
    }

    public void OnPlayerDisconnected(Player player) { }

    /// <summary>The room filled while the screen is up: the duel begins; left during the search, it spends nothing.</summary>
    public void OnRoomFilled()
    {
        if (!IsHided) BeginDuel(ChosenBoostersBundle());
    }

    public void OnMessageSent(Player player, string message) { }

    public void OnGameStarted()
    {
        _gameStarted = true;
        StartContainer.Active = false;
        if (!KeyCooldownButton.IsCoolingDown) KeyCooldownButton.button.Interactable = true;
        Timer.StartTimer();
    }

    public void OnStartIntrigue() => OppositionBarView.State = Widgets.OppositionBarView.BarState.Intrigue;

    public void OnWordEntered(Player player, string word, int score)
    {
        var room = _room;
        if (room == null) return;
        bool mine = player.Info.IsMe;
        if (!mine && OppositionBarView.State == Widgets.OppositionBarView.BarState.Intrigue) return;
        ActualWordsBoard.ShowWord(new BoardWordData(EntryType(mine, word), word), false, true);
        if (mine)
        {
            if (room.MyScore > 5) ActualWord.NeedShowTip = false;
            if (room.MyScore > 10) KeyTip.Active = false;
            DailyTaskManager.OnWordSubmited(word);
        }
        OppositionBarView.LeftValue = room.MyScore;
        OppositionBarView.RightValue = room.OpponentScore;
        Foundation.Debugging.Console.Log(string.Format(CultureInfo.InvariantCulture, "{0} : {1}", room.MyScore, room.OpponentScore));
    }

    /// <summary>How a word shows when entered: mine in full, the opponent's masked, a word both found in full.</summary>
    public BoardWordType EntryType(bool mine, string word)
    {
        var board = ActualWordsBoard;
        if (mine)
            return board.IsWordShowedWithType(word, BoardWordType.Opponent) || board.IsWordShowedWithType(word, BoardWordType.HintedOpponent)
                   || board.IsWordShowedWithType(word, BoardWordType.HalfwordOpponent)
                ? BoardWordType.MyAndOpponent : BoardWordType.Default;
        if (board.IsWordShowedWithType(word, BoardWordType.Default)) return BoardWordType.MyAndOpponent;
        if (board.IsWordShowedWithType(word, BoardWordType.Halfword)) return BoardWordType.HalfwordOpponent;
        if (board.IsWordShowedWithType(word, BoardWordType.Hinted)) return BoardWordType.HintedOpponent;
        return BoardWordType.Opponent;
    }

    public void OnGameEnded()
    {
        _gameEnded = true;
        FollowLossOfMatch(false);
        Timer.StopTimer();
        KeyCooldownButton.button.Interactable = false;
        if (FirebaseSyncer.Connected) ProcessRoundFinish();
    }

    public void OnConnectionStatusChanged(bool connected)
    {
        if (connected)
        {
            ConnectionHandlerView.Hide();
            if (_gameEnded && !_roundFinishProcessed) ProcessRoundFinish();
        }
        else if (!_roundFinishProcessed && !IsHided) ConnectionHandlerView.Show();
    }

    // ---- the player's words ----

    public void OnSubmitPressed() => SubmitWord(ActualWord.text);

    public void OnCancelLastPressed() => ActualWordPickable.RemoveLastChar();

    public void OnResetWordPressed() => ActualWordPickable.ResetSelected();

    /// <summary>Tests the word: new, already on the board, or wrong; returns the type sent with "submit_word", or null when refused.</summary>
    public string? SubmitWord(string candidate)
    {
        var room = _room;
        if (room == null) return null;
        string w = (candidate ?? "").ToLowerInvariant();
        if (!AcceptsWords)
        {
            // Before the start, after the end or with the connection lost nothing may count.
            ClassicSounds.WordDiscarded();
            ActualWordPickable.ResetSelected();
            Log.Info("duel: a word submitted outside play was refused");
            return null;
        }
        string letters = ActualWordPickable.Text;
        string type;
        if (!ActualWordsBoard.IsWordShowedOrWillBe(w) && WordsLogic.isPartOfWord(letters, w)
            && !string.Equals(w, room.LevelWord, StringComparison.OrdinalIgnoreCase))
        {
            ClassicSounds.WordConfirmed();
            ActualWordPickable.ResetSelected();
            LockRandomLetters();
            var hinted = ActualWordsBoard.HintedWordDatas.FirstOrDefault(d => d.UnmaskedText == w);
            if (hinted != null)
            {
                KeyCooldownButton.StartCooldown(CalculateCooldownTime(hinted, true));
                _usedKeyIndex += 1;
                UpdatePrices();
            }
            room.OnWordEntered(room.Me!, w, DuelRoom.CalculateWordScore(w));
            type = "success";
        }
        else if (w.Length > 0 && ActualWordsBoard.IsWordShowed(w))
        {
            ClassicSounds.WordAlreadyConfirmed();
            ActualWord.ShowTip(TipType.AlreadySubmittedWord);
            KeyTip.Active = false;
            ActualWordsBoard.HighlightWord(w);
            type = "already_showed";
        }
        else
        {
            ClassicSounds.WordDiscarded();
            if (w.Length > 0)
            {
                ActualWord.ShowTip(TipType.WrongWord);
                ActualWord.ShowRejection();
                KeyTip.Active = false;
            }
            type = "wrong";
        }
        AndroidIosFirebaseAnalyticsManager.SendEvent("submit_word", new Dictionary<string, object?>
        {
            ["word"] = w, ["level"] = letters.ToLowerInvariant(), ["place"] = "mlt", ["type"] = type, ["time_since_start"] = (float)Timer.ElapsedTime,
        }, true);
        return type;
    }

    // ---- the end ----

    /// <summary>
    /// Settles the end once: analytics, then the rank screen over this one (or, until it exists, the result message).
    /// A room whose result is not final yet (a friend duel waiting for the server's record) is settled on a later
    /// frame, unless the player has left the screen, when the end opens nothing and there is nothing to wait for.
    /// </summary>
    public void ProcessRoundFinish()
    {
        if (_roundFinishProcessed || _room == null || (!_room.IsResultFinal && !IsHided)) return;
        _roundFinishProcessed = true;
        var room = _room;
        var result = room.Result(MultiplayerManager.IsFriendMatch);
        int played = DataManager.PlayedMltGamesNumber;
        if (ConversionMarks.Contains(played))
            AndroidIosFirebaseAnalyticsManager.SendEvent("conv_duel_played_" + played.ToString(CultureInfo.InvariantCulture));
        AndroidIosFirebaseAnalyticsManager.SendEvent("duel_finished", new Dictionary<string, object?>
        {
            ["rank"] = UserInfo.Me?.Rank ?? DataManager.Rank, ["result"] = result.OutcomeName, ["my_score"] = result.MyScore,
            ["opponents_score"] = result.OpponentScore, ["word"] = result.LevelWord, ["my_words_count"] = result.MyWords.Count,
            ["opponent_words_count"] = result.OpponentWords.Count, ["played_games_number"] = played,
            ["bot_mapping_games_number"] = FakePlayer.BotMappingGamesNumber,
        }, true);
        // A duel the player left was settled by the menu as lost; its end opens nothing and reports nothing more.
        if (IsHided) return;
        MultiplayerManager.RaiseDuelFinished(result);
        OpenFinish(result);
    }

    private static readonly int[] ConversionMarks = { 10, 20, 40, 100, 200, 500, 1000, 2000, 5000, 10000 };
}
