using System.Globalization;
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Game.Foundation.Localization;
using Game.Foundation.UI;
using Game.WordGame.LetterRow;

namespace Game.Ads;

/// <summary>
/// The game's own rewarded video: a full-screen card with the game's name, a short showcase of a level being
/// played (the letters of a word are picked one by one and each word found drops onto the board), a countdown
/// ring and a close button. The reward comes only when the countdown has run out; closing earlier forfeits it.
/// </summary>
public sealed class HouseVideoCard : Widget
{
    public const float Seconds = 8f;
    /// <summary>The game's name, the same in every language.</summary>
    public const string GameName = "WordWeave";
    // A letter every quarter second: nothing on the card changes faster than a few times a second.
    private const float PickStep = 0.25f, WordHold = 0.45f, TileGap = 6;
    private const int MaxTiles = 7;
    private const int BackKeyLift = 100;

    private readonly List<CharTile> _tiles = new();
    private readonly List<Panel> _pills = new();
    private string _word = "";
    private string[] _words = Array.Empty<string>();
    private float _length;
    private double _showcaseTime;

    public HouseVideoCard() : base("HouseVideoCard")
    {
        RaycastTarget = true;
        Stretch();
        Add(Theme.Background("HouseVideoBackground")).RaycastTarget = true;
        // Takes the back key while the card is up, so the screen below does not go back under the video.
        BackKey = Add(new InputBlocker("HouseVideoBackKey") { RaycastTarget = false, ClosesOnBack = true, Lift = BackKeyLift });

        Ring = Add(new Image("CountdownRing", Theme.Gold) { FillMethod = FillMethod.Radial, CornerRadius = 999 });
        Ring.Place(Vector2.Zero, new Vector2(Theme.MarginSmall, Theme.MarginSmall), new Vector2(Theme.MinTouchTarget, Theme.MinTouchTarget), Vector2.Zero);
        var hole = Ring.Add(new Image("CountdownHole", Theme.BackgroundTop) { CornerRadius = 999 });
        hole.Stretch(5, 5, 5, 5);
        CountdownText = Ring.Add(new Label("CountdownText", "", Theme.Body, Theme.TextOnDark) { Bold = true });
        CountdownText.Stretch();
        RewardCaption = Add(Theme.CaptionLabel("RewardCaption", "", Theme.TextOnDark));
        RewardCaption.Align = TextAlign.Left;
        RewardCaption.Place(Vector2.Zero, new Vector2(Theme.MarginSmall + Theme.MinTouchTarget + Theme.GapSmall, Theme.MarginSmall),
            new Vector2(300, Theme.MinTouchTarget), Vector2.Zero);

        CloseButton = Add(new Button("HouseVideoClose", "\u00d7", Theme.PanelOnDark, Color.White.WithAlpha(0.22f)) { CornerRadius = Theme.PillRadius });
        CloseButton.Place(new Vector2(1, 0), new Vector2(-Theme.MarginSmall, Theme.MarginSmall), new Vector2(Theme.MinTouchTarget, Theme.MinTouchTarget), new Vector2(1, 0));

        NameLabel = Add(new Label("HouseVideoGameName", GameName, Theme.BigNumber, Theme.TextOnDark) { Bold = true });
        NameLabel.StretchTop(64, 120, Theme.MarginLarge, Theme.MarginLarge);
        Tagline = Add(Theme.BodyLabel("HouseVideoTagline", "", Theme.TextOnDark));
        Tagline.StretchTop(56, 188, Theme.MarginLarge * 2, Theme.MarginLarge * 2);

        Showcase = Add(Theme.Card("HouseVideoShowcase", 0, 0));
        Showcase.StretchTop(300, 268, Theme.MarginLarge, Theme.MarginLarge);
        Board = Showcase.Add(new Widget("ShowcaseBoard"));
        Board.StretchTop(150, Theme.MarginLarge, Theme.MarginLarge, Theme.MarginLarge);
        CurrentWord = Showcase.Add(new Label("ShowcaseCurrentWord", "", Theme.Title, Theme.TextOnPanel) { Bold = true });
        CurrentWord.StretchTop(40, 160, Theme.MarginLarge, Theme.MarginLarge);
        Letters = Showcase.Add(new Widget("ShowcaseLetters"));
        Letters.StretchBottom(CharTile.TileSize + CharTile.EdgeHeight + CharTile.PickLift, Theme.MarginLarge, Theme.MarginSmall, Theme.MarginSmall);

        Invitation = Add(Theme.TitleLabel("HouseVideoInvitation", "", Theme.TextOnDark));
        Invitation.StretchTop(80, 600, Theme.MarginLarge, Theme.MarginLarge);
        Active = false;
    }

    /// <summary>The back key while the card is up: it closes the video, like the close button.</summary>
    public InputBlocker BackKey { get; }
    public Image Ring { get; }
    public Label CountdownText { get; }
    public Label RewardCaption { get; }
    public Button CloseButton { get; }
    public Label NameLabel { get; }
    public Label Tagline { get; }
    public Panel Showcase { get; }
    public Widget Board { get; }
    public Widget Letters { get; }
    /// <summary>The letters picked so far of the word being found.</summary>
    public Label CurrentWord { get; }
    public Label Invitation { get; }

    /// <summary>Seconds of the countdown still to run.</summary>
    public float SecondsLeft { get; private set; }

    /// <summary>Words found so far in the showcase.</summary>
    public int ShownWords => _pills.Count(p => p.Active);

    /// <summary>Starts a countdown of <paramref name="seconds"/> with the showcase of the current language from its start.</summary>
    public void Begin(float seconds)
    {
        _length = Math.Max(0.1f, seconds);
        SecondsLeft = _length;
        _showcaseTime = 0;
        RewardCaption.Text = T("House video reward caption");
        Tagline.Text = T("House video tagline");
        Invitation.Text = T("House video invitation");
        BuildShowcase(T("House video word"), T("House video words"));
        Active = true;
        BringToFront();
        Alpha = 0;
        Tweens.Float(() => Alpha, a => Alpha = a, 1f, Theme.ScreenEnter, this);
        Advance(0);
    }

    /// <summary>Runs the countdown and the showcase on by <paramref name="seconds"/>.</summary>
    public void Advance(float seconds)
    {
        SecondsLeft = Math.Max(0, SecondsLeft - seconds);
        _showcaseTime += seconds;
        int whole = (int)Math.Ceiling(SecondsLeft);
        CountdownText.Text = whole.ToString(CultureInfo.InvariantCulture);
        Ring.FillAmount = SecondsLeft / _length;
        AnimateShowcase();
    }

    private void BuildShowcase(string word, string words)
    {
        foreach (var t in _tiles) t.Destroy();
        foreach (var p in _pills) p.Destroy();
        _tiles.Clear();
        _pills.Clear();
        _word = new string(word.Trim().ToUpperInvariant().Take(MaxTiles).ToArray());
        _words = words.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(w => w.ToUpperInvariant()).Where(Fits).Take(6).ToArray();

        float width = _word.Length * (CharTile.TileSize + TileGap) - TileGap;
        for (int i = 0; i < _word.Length; i++)
        {
            var tile = Letters.Add(new CharTile("ShowcaseTile" + i) { RaycastTarget = false });
            tile.Place(new Vector2(0.5f, 1), new Vector2(-width / 2 + i * (CharTile.TileSize + TileGap), 0),
                new Vector2(CharTile.TileSize, CharTile.TileSize + CharTile.EdgeHeight), new Vector2(0, 1));
            tile.CharText.Text = _word[i].ToString();
            _tiles.Add(tile);
        }
        for (int i = 0; i < _words.Length; i++)
        {
            var pill = Board.Add(new Panel("ShowcaseWord" + i, Theme.Positive) { CornerRadius = Theme.PillRadius, Active = false });
            float x = i % 2 == 0 ? -1 : 1;
            pill.Place(new Vector2(0.5f, 0), new Vector2(x * 104, (i / 2) * 48), new Vector2(196, 40), new Vector2(0.5f, 0));
            pill.Add(new Label("Text", _words[i], Theme.Body, Theme.TextOnAction) { Bold = true }).Stretch();
            _pills.Add(pill);
        }
    }

    private bool Fits(string w)
    {
        var left = _word.ToList();
        return w.Length > 0 && w.All(left.Remove);
    }

    /// <summary>Each word in turn: its letters lift one by one, then it lands on the board; then the round starts over.</summary>
    private void AnimateShowcase()
    {
        if (_words.Length == 0) return;
        double round = _words.Sum(w => w.Length * PickStep + WordHold) + 1.0;
        double t = _showcaseTime % round;
        int current = -1;
        int picked = 0;
        for (int i = 0; i < _words.Length; i++)
        {
            double span = _words[i].Length * PickStep + WordHold;
            if (t < span)
            {
                current = i;
                picked = Math.Min(_words[i].Length, (int)(t / PickStep) + 1);
                break;
            }
            t -= span;
        }
        for (int i = 0; i < _pills.Count; i++) _pills[i].Active = current < 0 || i < current;
        foreach (var tile in _tiles) tile.IsPicked = false;
        CurrentWord.Text = current < 0 ? "" : _words[current][..picked];
        if (current < 0) return;
        var used = new bool[_tiles.Count];
        foreach (char c in _words[current].Take(picked))
        {
            int k = Enumerable.Range(0, _tiles.Count).FirstOrDefault(j => !used[j] && _word[j] == c, -1);
            if (k < 0) continue;
            used[k] = true;
            _tiles[k].IsPicked = true;
        }
    }

    private static string T(string term) => ScriptLocalization.Get(term) ?? "";
}
