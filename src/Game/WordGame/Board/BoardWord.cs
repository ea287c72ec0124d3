/*
 * Draws one board slot and keeps a private copy of the record it shows. Showing, updating or
 * opening a letter changes that copy, rebuilds the label from the masked text and, except when a
 * single letter opens, refreshes the colours from the word's kind. Appearing and highlighting run
 * a scale tween held in one field, and both end in the same method that restores full scale and
 * colours. A click opens the word's description when descriptions are switched on and the word is
 * a plain found one.
 */
using System.Numerics;
using System.Text;
using Engine.Rendering;
using Engine.Tweens;
using Engine.UI;
using Game.Foundation.UI;
using Game.Online.Analytics;

namespace Game.WordGame.Board;

/// <summary>
/// One slot of the board: a rounded pill with its word. Found words read dark on white, hinted words sit on the
/// hint colour, hidden letters show as grey "_".
/// </summary>
public partial class BoardWord : Widget, IClickHandler
{
    public const float SlotWidth = 104f;
    public const float SlotHeight = 32f;
    public static readonly Color HintedBackground = Theme.Hint;
    public static readonly Color BlackBoardWordTextColor = Theme.TextOnPanel;
    public static readonly Color GrayBoardWordTextColor = Theme.Disabled;
    private const int SpacedMaskMaxLength = 6;
    private static readonly string MaskTag = ColorTag(Theme.Disabled), MaskOnHintTag = ColorTag(Theme.MaskOnHint);

    /// <summary>
    /// Builds "#RRGGBB" for the label's rich text; the colour's alpha is dropped.
    /// </summary>
    private static string ColorTag(Color c) => $"#{c.R:X2}{c.G:X2}{c.B:X2}";

    private BoardWordData _wordData = new(BoardWordType.Empty, "");
    private bool _showWordDescription;
    private Tween? _scaleAnimation;

    public BoardWord(string? name = null) : base(name ?? "BoardWord")
    {
        RaycastTarget = true;
        SetSize(SlotWidth, SlotHeight);
        // Starts inactive, so a new slot takes its place on the board but draws no pill until it
        // is shown.
        Content = Add(new Widget("Content") { Active = false });
        Content.Stretch();
        Background = Content.Add(new Image("Background", Color.White) { CornerRadius = Theme.PillRadius });
        Background.Stretch();
        Word = Content.Add(new Label("Word", "", Theme.Body, BlackBoardWordTextColor)
            { Bold = true, BestFit = true, MinFontSize = 10, MaxFontSize = Theme.Body, RichText = true });
        Word.Stretch(6, 0, 6, 0);
    }

    public Widget Content { get; }
    public Image Background { get; }
    public Label Word { get; }
    public Ease ScaleEase { get; set; } = Ease.OutBack;

    /// <summary>A copy of the slot's record.</summary>
    public BoardWordData WordData => _wordData.Copy();

    /// <summary>The text shown: the masked text.</summary>
    public string Text => _wordData.MaskedText;

    public bool IsShown => Content.Active;

    /// <summary>
    /// Null while the content is inactive, so the last record's text is not reported for a hidden
    /// slot.
    /// </summary>
    public override string? DisplayText => Content.Active ? _wordData.MaskedText : null;

    /// <summary>Opens the description of a found word: title and message. Set by the screen framework.</summary>
    public static Action<string, string> DescriptionOpener { get; set; } = NoDescription;

    /// <summary>
    /// The opener is static and shared by every slot, so a delegate set by one screen stays until
    /// it is replaced or reset here.
    /// </summary>
    public static void ResetHooks() => DescriptionOpener = NoDescription;

    private static void NoDescription(string title, string message) { }

    public void Show(BoardWordData wordData, bool animated)
    {
        // Copied because letters are later opened by writing into this record, which must not
        // alter the caller's.
        _wordData = wordData.Copy();
        SetLabel();
        Content.Active = true;
        // Stopped before the scale is set to zero below, because the old tween's kill callback
        // sets the scale back to one.
        StopAnimation();
        if (!animated)
        {
            Finish();
            return;
        }
        RefreshColor();
        Scale = Vector2.Zero;
        // Grows from nothing to full size in 0.15 seconds. The same ending runs on completion and
        // on a kill, so an interrupted tween does not leave the slot part-sized.
        _scaleAnimation = this.ScaleTo(1f, 0.15f).SetEase(ScaleEase).OnComplete(Finish).OnKill(Finish);
    }

    public void Hide()
    {
        StopAnimation();
        Content.Active = false;
        Scale = Vector2.One;
        Alpha = 1;
    }

    public void UpdateWord(BoardWordData wordData)
    {
        // When the opponent also finds a hinted or half-open word, only the kind changes, which
        // keeps the letters already opened here. A Hinted "c__" updated with a HintedOpponent
        // "___" still reads "c__". Every other change takes the whole new record.
        if ((_wordData.Type == BoardWordType.Hinted && wordData.Type == BoardWordType.HintedOpponent)
            || (_wordData.Type == BoardWordType.Halfword && wordData.Type == BoardWordType.HalfwordOpponent))
            _wordData.Type = wordData.Type;
        else _wordData = wordData.Copy();
        SetLabel();
        Content.Scale = Vector2.One;
        RefreshColor();
    }

    public void Highlight()
    {
        Content.Active = true;
        Background.Color = HintedBackground;
        StopAnimation();
        var seq = Tweens.Sequence(this);
        // The two steps run one after the other: up to 1.2 times the size, then back to normal,
        // half a second in all.
        seq.Append(this.ScaleTo(new Vector2(1.2f, 1.2f), 0.25f).SetEase(ScaleEase));
        seq.Append(this.ScaleTo(Vector2.One, 0.25f).SetEase(ScaleEase));
        seq.OnComplete(Finish).OnKill(Finish);
        _scaleAnimation = seq;
    }

    public void RefreshColor()
    {
        Background.Color = _wordData.Type is BoardWordType.Hinted or BoardWordType.HintedOpponent ? HintedBackground : Color.White;
        Word.Color = _wordData.Type == BoardWordType.MyAndOpponent ? GrayBoardWordTextColor : BlackBoardWordTextColor;
        // Comes after the first assignment, which would otherwise leave an empty slot solid white.
        if (_wordData.Type == BoardWordType.Empty) Background.Color = Color.White.WithAlpha(0.18f);
    }

    public List<int> GetMaskedIndexes() => BoardLayout.MaskedIndexes(_wordData.MaskedText);

    /// <summary>
    /// Opens the letter at a zero-based index by copying it from the full word: "c_t" with index 1
    /// becomes "cat" for the word "cat". The kind stays as it was, even when this was the last
    /// hidden letter. A bad call is logged and leaves the record unchanged.
    /// </summary>
    public void ShowMaskedChar(int index)
    {
        var masked = _wordData.MaskedText;
        if (string.IsNullOrEmpty(masked))
        {
            Game.Online.Crash.FirebaseCrashlytics.LogException(new IndexOutOfRangeException("_maskedText is null or empty"));
            return;
        }
        // The index must lie inside both texts, since it is read from the full word and written to
        // the masked one.
        if (index < 0 || index >= masked.Length || index >= _wordData.UnmaskedText.Length)
        {
            Game.Online.Crash.FirebaseCrashlytics.LogException(new IndexOutOfRangeException($"masked index {index} outside '{masked}'"));
            return;
        }
        var chars = masked.ToCharArray();
        chars[index] = _wordData.UnmaskedText[index];
        _wordData.MaskedText = new string(chars);
        SetLabel();
    }

    /// <summary>Replaces the slot's record with an opened copy without animation (the board keeps its own record).</summary>
    internal void SetRecord(BoardWordData data)
    {
        _wordData = data.Copy();
        SetLabel();
        RefreshColor();
    }

    public void SetShowWordDescriptions(bool show) => _showWordDescription = show;

    public void OnClick(PointerEvent e) => ShowDescriptionDialog();

    public void ShowDescriptionDialog()
    {
        // Only a Default word has a description to open, and such a record normally starts with
        // all letters open, so the shown text can be used for the lookup.
        if (!_showWordDescription || _wordData.Type != BoardWordType.Default || !Content.Active) return;
        string word = Text;
        string description = WordsLogic.getDescription(word);
        // The lookup reports a missing description by returning the localized error text, so that
        // text is compared here and the word is sent to analytics instead of opening a dialog.
        if (description != WordGameServices.Term("Description error message"))
        {
            // "cAT" becomes "Cat"; the length check keeps an empty word from being indexed.
            string title = word.Length == 0 ? word : char.ToUpperInvariant(word[0]) + word[1..].ToLowerInvariant();
            DescriptionOpener(title, description);
            Game.WordGame.LetterRow.PlayFieldSounds.ButtonClick();
        }
        else AndroidIosFirebaseAnalyticsManager.SendEvent("description_absent", word, 0);
    }

    /// <summary>
    /// Rebuilds the label from the masked text and must run after each change to the record. With a
    /// mask present, up to six characters are separated by spaces, so "c_t" gives a letter, a
    /// coloured "_" and a letter with gaps; seven or more are joined without gaps. Without a mask
    /// the text goes in whole.
    /// </summary>
    private void SetLabel()
    {
        var masked = WordCase.Display(_wordData.MaskedText);
        if (masked.IndexOf(MASK_CHAR) < 0)
        {
            Word.Text = Escape(masked);
            return;
        }
        // Spaced out, hidden letters read one by one instead of as a line; long words keep them close to fit.
        bool spaced = masked.Length <= SpacedMaskMaxLength;
        // The mask colour depends on the kind, because hinted words sit on a different background.
        string tag = _wordData.Type is BoardWordType.Hinted or BoardWordType.HintedOpponent ? MaskOnHintTag : MaskTag;
        var sb = new StringBuilder();
        for (int i = 0; i < masked.Length; i++)
        {
            if (spaced && i > 0) sb.Append(' ');
            char c = masked[i];
            if (c == MASK_CHAR) sb.Append("<color=").Append(tag).Append(">_</color>");
            else sb.Append(Escape(c.ToString()));
        }
        Word.Text = sb.ToString();
    }

    /// <summary>
    /// The label reads rich text, so a "&lt;" in a word could start a tag; a similar-looking
    /// character replaces it.
    /// </summary>
    private static string Escape(string s) => s.Replace("<", "\u2039");

    private void StopAnimation()
    {
        // The field is cleared before the kill, so callbacks run by the kill find no current
        // tween. A finished tween stays in the field, hence the check that it is still active.
        var running = _scaleAnimation;
        _scaleAnimation = null;
        if (running is { IsActive: true }) running.Kill();
    }

    /// <summary>
    /// Sets fixed end values only, so running it more than once for the same tween does no harm.
    /// </summary>
    private void Finish()
    {
        Content.Scale = Vector2.One;
        Scale = Vector2.One;
        RefreshColor();
    }
}
