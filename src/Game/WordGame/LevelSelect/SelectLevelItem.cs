/*
 * Draws one recyclable row of the level list and reports taps on it. The constructor builds the
 * widgets once with empty texts; Show then fills them from a row model each time the list binds
 * the row to a level. A tap runs OnSelect, which hands the level last shown to the callback given
 * at construction. The nested padlock view draws itself from simple shapes scaled to its box.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.UI;

namespace Game.WordGame.LevelSelect;

/// <summary>
/// One row of the level list: the level's number and word, a padlock while it is locked, and its three stars.
/// The whole row is one button; a tap selects the level.
/// </summary>
public sealed class SelectLevelItem : Widget
{
    public const float StarSize = 30, StarGap = 4;
    public const float RowInset = 4;

    private readonly Action<int> _onSelect;

    public SelectLevelItem(Action<int> onSelect, string name = "SelectLevelItem") : base(name)
    {
        _onSelect = onSelect;
        Button = Add(new Button("LevelButton", null, Color.White) { DrawBody = false, PressedScale = 0.97f });
        // The inset applies above and below, so two neighbouring rows show a gap of 8 even though
        // the list's own spacing is 0.
        Button.Stretch(0, RowInset, 0, RowInset);
        Button.Clicked += OnSelect;
        // Stands in for the button's undrawn body, so a row can be recoloured through this image
        // alone; it takes no raycasts, which leaves taps to the button.
        Background = Button.Add(new Image("Background", Color.White) { CornerRadius = Theme.ButtonRadius, RaycastTarget = false });
        Background.Stretch();

        Number = Button.Add(new Label("Number", "", Theme.ButtonText, Theme.TextOnPanel) { Bold = true, Align = TextAlign.Right });
        Number.Place(new Vector2(0, 0.5f), new Vector2(Theme.MarginSmall, 0), new Vector2(56, 40), new Vector2(0, 0.5f));

        // 3 * 30 + 2 * 4 = 98, used to keep both the word and the padlock clear of the stars.
        float starsWidth = 3 * StarSize + 2 * StarGap;
        LevelWord = Button.Add(new Label("LevelWord", "", Theme.ButtonText + 2, Theme.TextOnPanel)
        {
            Bold = true,
            Align = TextAlign.Left,
            Ellipsis = true,
            BestFit = true,
            MinFontSize = Theme.Body,
            MaxFontSize = Theme.ButtonText + 2,
        });
        // The left inset clears the 56 wide number; the right one clears the stars plus 40 for the
        // padlock and its gap.
        LevelWord.Stretch(56 + Theme.MarginSmall + Theme.GapLarge + 4, 8, Theme.MarginSmall + starsWidth + 40, 8);

        Lock = Button.Add(new PadlockView("Lock"));
        Lock.Place(new Vector2(1, 0.5f), new Vector2(-(Theme.MarginSmall + starsWidth + Theme.GapLarge), 0), new Vector2(22, 26), new Vector2(1, 0.5f));
        Lock.Active = false;

        Stars = Button.Add(new StarRow(starSize: StarSize, gap: StarGap));
        Stars.Place(new Vector2(1, 0.5f), new Vector2(-Theme.MarginSmall, 0), Stars.SizeDelta, new Vector2(1, 0.5f));
    }

    /// <summary>
    /// Zero-based level of the current binding; -1 until the first Show, and OnSelect ignores taps
    /// while it is negative.
    /// </summary>
    public int LevelNumber { get; set; } = -1;
    public Label Number { get; }
    public Label LevelWord { get; }
    public Button Button { get; }
    public Image Background { get; }
    public StarRow Stars { get; }
    public Widget Lock { get; }

    /// <summary>How many stars show lit (tests and automation).</summary>
    public int LitStars => Stars.Earned;

    /// <summary>Shows a row of the list model: texts, stars, lock state and colours.</summary>
    public void Show(SelectLevelRow row, LevelItemsController colors)
    {
        // A recycled row still carries the look of its former level, so each property is set for
        // both the locked and the open case; setting one only when locked would leave it behind on
        // an open level.
        LevelNumber = row.LevelNumber;
        Number.Text = row.Number;
        LevelWord.Text = row.LevelWord;
        SetStars(row.Stars);
        Button.Interactable = !row.Locked;
        Lock.Active = row.Locked;
        float starAlpha = row.Locked ? 0.35f : 1f;
        Stars.Alpha = starAlpha;
        var text = row.Locked ? colors.DisabledLevelTextColor : colors.EnabledLevelTextColor;
        Number.Color = text;
        LevelWord.Color = text;
        // The highlight takes precedence over the lock: a selected locked level gets the highlight
        // background but keeps its padlock, dimmed stars and disabled text colour.
        Background.Color = row.Color switch
        {
            LevelColorClass.Highlighted => colors.HighlightedLevelColor,
            LevelColorClass.Locked => colors.DisabledLevelColor,
            _ => Color.White,
        };
    }

    /// <summary>Lights the stars the level has earned (only levels below the last open one have any).</summary>
    public void UpdateStars(int level)
    {
        int last = WordGameServices.Progress.GetLastAvailableLevel();
        // With last open level 5, level 5 and those above show no stars, and level 4 shows its
        // stored ones. LevelSelectionModel.GetRow follows the same rule.
        if (level >= last)
        {
            DisableStars();
            return;
        }
        var s = LevelProgress.StarFlags(WordGameServices.Progress.GetLevelStars(level));
        SetStars((s[0], s[1], s[2]));
    }

    public void DisableStars() => SetStars((false, false, false));

    private void SetStars((bool, bool, bool) stars)
    {
        Stars.Show(stars.Item1, stars.Item2, stars.Item3);
    }

    /// <summary>A tap on the row.</summary>
    public void OnSelect()
    {
        if (LevelNumber >= 0) _onSelect(LevelNumber);
    }

    private sealed class PadlockView : Widget
    {
        public PadlockView(string name) : base(name) { }

        protected override void OnDraw(IRenderer r, float alpha)
        {
            var box = Rect;
            // The shapes are laid out on a 22 by 26 grid, and the smaller ratio keeps their
            // proportions: a 44 by 26 box gives a scale of 1, centred.
            float s = Math.Min(box.Width / 22f, box.Height / 26f);
            var c = box.Center;
            var metal = Theme.Disabled.Fade(alpha);
            var body = new RectF(c.X - 11 * s, c.Y - 2 * s, 22 * s, 15 * s);
            var top = new Vector2(c.X, c.Y - 4 * s);
            r.FillArc(top, 5 * s, 8.5f * s, -90, 90, metal);
            // The two legs continue the arc's ring, from 5 to 8.5 either side of the centre. They
            // run from 4 to 1 above the centre while the body starts at 2 above, so they overlap
            // it by 1 and no gap shows.
            r.FillRect(new RectF(c.X - 8.5f * s, top.Y, 3.5f * s, 3 * s), metal);
            r.FillRect(new RectF(c.X + 5 * s, top.Y, 3.5f * s, 3 * s), metal);
            r.FillRoundedRect(body, 4 * s, metal);
            // The keyhole, a circle with a slot below it, is drawn after the body so that it lies
            // on top.
            r.FillCircle(new Vector2(c.X, body.Y + 6 * s), 2.4f * s, Color.White.WithAlpha(0.55f).Fade(alpha));
            r.FillRect(new RectF(c.X - 1.1f * s, body.Y + 6 * s, 2.2f * s, 5 * s), Color.White.WithAlpha(0.55f).Fade(alpha));
        }
    }
}
