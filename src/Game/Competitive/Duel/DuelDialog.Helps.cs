using System.Globalization;
using Engine.Mathx;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.MetaGame.Menu;
using Game.Online.Analytics;
using Game.Online.RemoteConfig;
using Game.WordGame;
using static Game.WordGame.Board.BoardWord;

namespace Game.Competitive.Duel;

/// <summary>
/// The duel's helps and hindrances: the key, which uncovers a word letter by letter for a key or coins; the
/// boosters (an extra letter, three half-uncovered words at the start, immunity for the diplomas); and the locking
/// of one or two tiles after each found word, chosen so that more than five unfound words stay possible.
/// </summary>
public sealed partial class DuelDialog
{
    public const float BoosterLetterDelay = 3f;
    public static readonly float[] HalfwordDelays = { 2.7f, 2.85f, 3.0f };
    private const int LockAttempts = 5, LockKeepsWords = 5;

    /// <summary>The random source of the screen's draws (the duels' one source).</summary>
    private static Rng Random => MultiplayerManager.Random;

    // ---- boosters ----

    public void ProcessBoosters(DialogDataBundle? bundle)
    {
        _immunityEnabled = bundle?.GetBool(IMMUNITY_ENABLED, false) ?? false;
        _chosenBooster = (Booster)(bundle?.GetInt(CHOSEN_BOOSTER, 0) ?? 0);
        if (_immunityEnabled)
        {
            DataManager.ChangeQuantity(ResourceItem.ImmuneBooster, -1, "duel");
            DataManager.ImmuneActivated = true;
        }
        if (_chosenBooster == Booster.Letter) DataManager.ChangeQuantity(ResourceItem.LetterBooster, -1, "duel");
        else if (_chosenBooster == Booster.HalfWord) DataManager.ChangeQuantity(ResourceItem.HalfWordBooster, -1, "duel");
    }

    private void StartBoosterEffects()
    {
        if (_chosenBooster == Booster.Letter)
        {
            var last = ActualWordPickable.Chars.LastOrDefault(t => t.Active);
            if (last != null)
            {
                last.IsBoosterLetter = true;
                Delays.Start(nameof(ShowBoosterLetterAnimation), BoosterLetterDelay, ShowBoosterLetterAnimation);
            }
        }
        else if (_chosenBooster == Booster.HalfWord)
        {
            for (int i = 0; i < HalfwordDelays.Length; i++)
                Delays.Start(nameof(ShowHalfword) + i.ToString(CultureInfo.InvariantCulture), HalfwordDelays[i], () => ShowHalfword());
        }
    }

    public void ShowBoosterLetterAnimation() => ActualWordPickable.Chars.LastOrDefault(t => t.Active)?.ShowBoosterLetterShowingAnimation();

    /// <summary>Shows a frequent word of the free letters with about two thirds of its letters uncovered; nothing when none is left.</summary>
    public void ShowHalfword()
    {
        string available = ActualWordPickable.AvailableWord;
        var candidates = Candidates(available);
        if (candidates.Count == 0) return;
        var ordered = OrderPartsByHalfwordsPriority(candidates, available.Length - 2);
        if (ordered.Count == 0) return;
        string word = ordered[0];
        ActualWordsBoard.ShowWord(new BoardWordData(BoardWordType.Halfword, word), false, true);
        int open = Convert.ToInt32(word.Length * 0.68);
        for (int i = 0; i < open; i++) ActualWordsBoard.HintOneMoreChar(word);
    }

    /// <summary>Words of the letters not on the board, shown or queued, and not the duel word.</summary>
    private List<string> Candidates(string letters)
    {
        var onBoard = new HashSet<string>(ActualWordsBoard.GetShowedWords().Concat(ActualWordsBoard.GetWordsToShow()).Select(d => d.UnmaskedText));
        string duelWord = _room?.LevelWord.ToLowerInvariant() ?? "";
        return WordsLogic.getPartsOfWord(letters).Where(w => !onBoard.Contains(w) && w != duelWord).ToList();
    }

    // ---- choice of a word to uncover ----

    /// <summary>Frequent words first, words up to the longest but one preferred by length, ties broken by noise.</summary>
    public List<string> OrderPartsByHintPriority(IReadOnlyList<string> candidates)
    {
        if (candidates.Count == 0) return new List<string>();
        return OrderByPriority(candidates, candidates.Max(w => w.Length) - 1);
    }

    /// <summary>As <see cref="OrderPartsByHintPriority"/> over the words of at most <paramref name="limit"/> letters, preferring up to 4.</summary>
    public List<string> OrderPartsByHalfwordsPriority(IReadOnlyList<string> candidates, int limit) =>
        OrderByPriority(candidates.Where(w => w.Length <= limit).ToList(), 4);

    private static List<string> OrderByPriority(IReadOnlyList<string> list, float m)
    {
        int n = list.Count;
        var keyed = new List<(float Key, int Index)>(n);
        for (int i = 0; i < n; i++)
        {
            float p = 1 - (float)i / n;
            float r = Random.Range(-0.08f, 0.08f);
            keyed.Add((r * m + p * m + Math.Min(list[i].Length, m), i));
        }
        return keyed.OrderByDescending(k => k.Key).ThenBy(k => k.Index).Select(k => list[k.Index]).ToList();
    }

    // ---- the key ----

    private void ResetKeyState()
    {
        _usedKeyIndex = 0;
        UpdatePrices();
        KeyCooldownButton.Stop();
    }

    /// <summary>The key's price for the next press, or the keys owned while there are any.</summary>
    public void UpdatePrices()
    {
        int keys = DataManager.MltKeys;
        KeyPrice.Price = DataManager.GetTrnmKeyPrice(_usedKeyIndex);
        KeyPrice.Active = keys <= 0;
        KeyStock.Active = keys > 0;
        KeyStock.Text = "\u00D7" + keys.ToString(CultureInfo.InvariantCulture);
    }

    public void OnKeyClicked()
    {
        if (!AcceptsWords) return;
        var data = Data;
        int price = DataManager.GetTrnmKeyPrice(_usedKeyIndex);
        if (data.Coins < price && DataManager.MltKeys <= 0)
        {
            OpenScreen(DialogType.INGAME_SHOP, "Shop");
            return;
        }
        var hinted = ActualWordsBoard.HintedWordDatas.FirstOrDefault();
        if (hinted != null)
        {
            string word = hinted.UnmaskedText;
            AndroidIosFirebaseAnalyticsManager.LogKeyHintUsed("duel", word, hinted.MaskedText, hinted.MaskedSymbolsNumber);
            bool last = ActualWordsBoard.HintOneMoreChar(word);
            PayForKey(price);
            if (last)
            {
                KeyCooldownButton.StartCooldown(CalculateCooldownTime(hinted, false));
                _room!.OnWordEntered(_room.Me!, word, DuelRoom.CalculateWordScore(word));
                _usedKeyIndex += 1;
                UpdatePrices();
                ActualWordPickable.ResetSelected();
                LockRandomLetters();
            }
            return;
        }
        var candidates = Candidates(ActualWordPickable.AvailableWord);
        if (candidates.Count == 0)
        {
            OpenMessage(Term("Level completed"), Term("All words on level entered"));
            return;
        }
        string chosen = OrderPartsByHintPriority(candidates)[0];
        var record = new BoardWordData(BoardWordType.Hinted, chosen);
        AndroidIosFirebaseAnalyticsManager.LogKeyHintUsed("duel", chosen, record.MaskedText, chosen.Length);
        ActualWordsBoard.ShowWord(record, false, true);
        ActualWordsBoard.HintOneMoreChar(chosen);
        PayForKey(price);
    }

    private void PayForKey(int price)
    {
        if (DataManager.MltKeys > 0) DataManager.ChangeQuantity(ResourceItem.MultiplayerKey, -1, "duel");
        else Data.IncCoins(-price, "key_used_mlt_" + _usedKeyIndex.ToString(CultureInfo.InvariantCulture));
        UpdatePrices();
    }

    /// <summary>
    /// Seconds the key rests: the full "cooldown_mlt_time" after the key completed a word; after the player typed
    /// it, a fifteenth of that plus two thirds of it times the share of letters that were already uncovered.
    /// </summary>
    public static float CalculateCooldownTime(BoardWordData hinted, bool typed)
    {
        float t = RCManager.GetInt(RCManager.COOLDOWN_MLT_TIME, 30);
        if (!typed) return t;
        int letters = Math.Max(1, hinted.SymbolsNumber);
        return t * 0.06666667f + (t - t * 0.3333333f) * (1 - (float)hinted.MaskedSymbolsNumber / letters);
    }

    // ---- letter locking ----

    /// <summary>
    /// Locks one tile (one or two of nine or ten) so that more than five words the player has not found stay
    /// possible without them; the last tile never. After five failed tries no tile stays locked.
    /// </summary>
    public void LockRandomLetters()
    {
        if (!RCManager.GetBool(RCManager.DUEL_LOCK_LETTERS) || _room == null) return;
        var tiles = ActualWordPickable.Chars.Where(t => t.Active).ToList();
        string w = ActualWordPickable.Text.ToLowerInvariant();
        int n = Math.Min(w.Length, tiles.Count);
        var previously = Enumerable.Range(0, n).Where(i => tiles[i].IsLocked).ToList();
        var candidates = Enumerable.Range(0, Math.Max(0, n - 1)).Where(i => !previously.Contains(i)).ToList();
        var mine = new HashSet<string>(_room.MyWords);
        List<int>? accepted = null;
        for (int attempt = 0; attempt < LockAttempts && candidates.Count > 0; attempt++)
        {
            int count = n is 9 or 10 ? Random.Range(1, 3) : 1;
            // more picks than positions: the extra picks are dropped
            count = Math.Min(count, candidates.Count);
            var free = new List<int>(candidates);
            var picks = new List<int>(count);
            for (int k = 0; k < count; k++)
            {
                int at = Random.Range(0, free.Count);
                picks.Add(free[at]);
                free.RemoveAt(at);
            }
            var remaining = new string(Enumerable.Range(0, Math.Max(0, n - 1)).Where(i => !picks.Contains(i)).Select(i => w[i]).ToArray());
            int possible = WordsLogic.getPartsOfWord(remaining).Count(x => !mine.Contains(x));
            Foundation.Debugging.Console.Log(string.Format(CultureInfo.InvariantCulture, "attempt: {0}, possibleCount: {1}, totalCount: {2}",
                attempt, possible, WordsLogic.getPartsOfWord(w).Count));
            if (possible > LockKeepsWords)
            {
                accepted = picks;
                break;
            }
        }
        foreach (int i in previously) tiles[i].IsLocked = false;
        if (accepted != null) foreach (int i in accepted) tiles[i].IsLocked = true;
    }
}
