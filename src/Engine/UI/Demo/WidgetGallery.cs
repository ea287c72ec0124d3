/*
 * Builds a demo screen under the given root and returns it while it is still fading in. A title
 * and a scroll view sit in a safe area, and the entries go into one column inside that scroll
 * view. Handlers are wired as the widgets are made, and several report to one shared status label,
 * so the widgets can be tried without any other code. The caller may add entries of its own part
 * way through the build.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tweens;

namespace Engine.UI.Demo;

/// <summary>A screen with one of every widget, for looking at the look and trying the input by hand.</summary>
public static class WidgetGallery
{
    /// <param name="more">Adds more entries (the game's own widgets) to the gallery's column, below the icons.</param>
    public static Widget Build(UiRoot root, Action<Widget>? more = null)
    {
        var screen = root.Add(new Image("Gallery") { GradientTop = UiTheme.BackgroundTop, GradientBottom = UiTheme.BackgroundBottom });
        screen.Stretch();
        var safe = screen.Add(new SafeAreaPanel("GallerySafe"));

        var title = safe.Add(new Label("GalleryTitle", "<b>Widgets</b> · <color=#FFC94D>Привет, мир</color>", UiTheme.Title, UiTheme.TextOnDark));
        title.StretchTop(48, 16, 24, 24);

        var scroll = safe.Add(new ScrollView("GalleryScroll"));
        scroll.Stretch(0, 72, 0, 0);
        var column = scroll.SetContent(new VerticalLayout("GalleryColumn")
        {
            Spacing = UiTheme.GapLarge,
            Padding = new Padding(UiTheme.MarginLarge, 8, UiTheme.MarginLarge, UiTheme.MarginLarge),
            ControlCrossSize = true,
            FitHeight = true,
        });

        var card = column.Add(new Panel("GalleryCard") { PreferredHeight = 150 });
        var cardText = card.Add(new Label("GalleryCardText",
            "Zoë, Ñandú, Łódź — a panel with a soft shadow, wrapped text and a <size=24>bigger</size> word.", UiTheme.Body));
        cardText.Stretch(16, 12, 16, 12);

        // The text may shrink from 28 down to 10; wrapping is off so that it has to fit by size
        // and not by taking a second line.
        var fit = column.Add(new Label("GalleryBestFit", "Best fit shrinks this long line to fit its box", 28, UiTheme.TextOnDark)
        { BestFit = true, MinFontSize = 10, MaxFontSize = 28, Wrap = false, PreferredHeight = 36 });
        var ellipsis = column.Add(new Label("GalleryEllipsis", "An ellipsis cuts text that will not fit in one line at all", UiTheme.Body, UiTheme.TextOnDark)
        { Ellipsis = true, Wrap = false, PreferredHeight = 28 });
        _ = fit;
        _ = ellipsis;

        // Shared feedback line: the button, toggle, dropdown and text input handlers below
        // overwrite its text.
        var status = column.Add(new Label("GalleryStatus", "Tap a button", UiTheme.Body, UiTheme.Hint) { PreferredHeight = 28 });

        var buttons = column.Add(new HorizontalLayout("GalleryButtons") { Spacing = UiTheme.GapLarge, PreferredHeight = UiTheme.PrimaryButtonHeight, ControlCrossSize = true });
        var play = buttons.Add(Button.Primary("GalleryPlay", "Play"));
        // Play and Shop have the same weight and a preferred width of 0, so neither asks for more
        // room than the other, while Off asks for a width of 100.
        play.FlexibleWeight = 1;
        play.PreferredWidth = 0;
        var shop = buttons.Add(Button.Secondary("GalleryShop", "Shop"));
        shop.FlexibleWeight = 1;
        shop.PreferredWidth = 0;
        var off = buttons.Add(Button.Secondary("GalleryDisabled", "Off"));
        off.Interactable = false;
        off.PreferredWidth = 100;

        var burst = play.Add(new ParticleEmitter("GalleryBurst") { Lift = 1 });
        play.Clicked += () =>
        {
            status.Text = "Play tapped";
            burst.Burst(10);
            // Swells to 1.15 times the resting scale after 0.15 s and settles by 0.3 s. Quick taps
            // overlap, but all pulses share one resting scale, so the label does not grow from tap
            // to tap.
            status.Punch(0.15f, 0.3f);
        };
        shop.Clicked += () =>
        {
            status.Text = "Shop tapped";
            // Shakes the whole row, not just Shop. With the default 3 cycles the first crest comes
            // at 1/12 of the time, where the offset is 10 * (1 - 1/12), about 9.2 units.
            buttons.Shake(new Vector2(10, 0), 0.3f);
        };

        var toggle = column.Add(new Toggle("GallerySound", "Sound", true) { PreferredHeight = UiTheme.MinTouchTarget });
        toggle.ValueChanged += on => status.Text = on ? "Sound on" : "Sound off";

        var slider = column.Add(new Slider("GalleryVolume", 0, 100, 60) { WholeNumbers = true, PreferredHeight = UiTheme.MinTouchTarget });
        var fill = column.Add(new Image("GalleryProgress", UiTheme.Positive) { CornerRadius = 8, FillMethod = FillMethod.Horizontal, FillAmount = 0.6f, PreferredHeight = 16 });
        // Slider values run to 100 and the fill to 1, so 25 gives 0.25. The handler is attached
        // after both are built, so the starting 60 and 0.6 have to be kept in step by hand.
        slider.ValueChanged += v => fill.FillAmount = v / 100f;

        var dropdown = column.Add(new Dropdown("GalleryLanguage", new[] { "English", "Русский", "Deutsch", "Español", "Français" }) { PreferredHeight = UiTheme.SecondaryButtonHeight });
        // Puts "English" in the caption. Setting the index does not raise ItemSelected, which
        // comes only from picking in the list.
        dropdown.SelectedIndex = 0;
        dropdown.ItemSelected += (_, text) => status.Text = text;

        var input = column.Add(new TextInput("GalleryName", "Your name") { PreferredHeight = UiTheme.MinTouchTarget });
        input.Submitted += text => status.Text = $"Hello, {text}";

        var icons = column.Add(new HorizontalLayout("GalleryIcons") { Spacing = 16, PreferredHeight = 64, ChildAlignment = Alignment.MiddleCenter });
        var coin = icons.Add(new Image("GalleryCoin", UiTheme.Gold) { CornerRadius = 999, OutlineColor = UiTheme.GoldOutline, SizeDelta = new Vector2(48, 48) });
        var cooldown = icons.Add(new Image("GalleryCooldown", UiTheme.Secondary) { FillMethod = FillMethod.Radial, FillAmount = 0.7f, SizeDelta = new Vector2(48, 48) });
        var tile = icons.Add(new Image("GalleryTile", UiTheme.TileFace) { CornerRadius = UiTheme.TileRadius, SizeDelta = new Vector2(56, 56), Shadow = true, ShadowColor = UiTheme.TileEdge, ShadowBlur = 0 });
        tile.Add(new Label("GalleryTileLetter", "Ж", 32, UiTheme.TileLetter) { Bold = true }).Stretch();
        var animator = new Animator(tile);
        // Both states move to absolute positions, so a tap in mid-move still ends at one of the
        // same two places.
        animator.AddState("Pick", 0.15f, w => w.MoveTo(new Vector2(0, -6), 0.15f));
        animator.AddState("Unpick", 0.15f, w => w.MoveTo(Vector2.Zero, 0.15f));
        // An invisible button over the tile takes the taps. Both colours are passed because
        // leaving them out would give the theme's primary colours, and a pressed scale of 1
        // cancels the press shrink.
        var tileButton = tile.Add(new Button("GalleryTileButton", null, Color.Transparent, Color.Transparent));
        tileButton.Stretch();
        tileButton.PressedScale = 1;
        // Captured by the click handler, so each built gallery keeps its own picked state.
        bool picked = false;
        tileButton.Clicked += () =>
        {
            picked = !picked;
            animator.Play(picked ? "Pick" : "Unpick");
            tile.Alpha = picked ? 0.4f : 1f;
        };
        // Drains the fill from its current 0.7 to 0 over 3 s. The image is the tween's target, so
        // killing tweens by that image stops it.
        cooldown.Tweens.Float(() => cooldown.FillAmount, v => cooldown.FillAmount = v, 0, 3, cooldown).SetEase(Ease.Linear).SetLoops(-1);
        _ = coin;
        // Runs before the grid, the list and the faded group are added to the column.
        more?.Invoke(column);

        var grid = column.Add(new GridLayout("GalleryGrid") { CellSize = new Vector2(28, 28), Spacing = 6, ColumnSpacing = 6, FitHeight = true });
        // Goes through UTF-16 units, giving one tile for each of these 13 letters; a character
        // outside the basic plane would be split over two tiles.
        foreach (var ch in "СЛОВОWORDŁÓDŹ")
        {
            var small = grid.Add(new Image("GalleryLetter", Color.White) { CornerRadius = UiTheme.SmallTileRadius });
            small.Add(new Label("GalleryLetterText", ch.ToString(), 16, UiTheme.TextOnPanel) { Bold = true }).Stretch();
        }

        var list = column.Add(new RecyclingList("GalleryList") { ItemSize = 44, ItemSpacing = 4, PreferredHeight = 220 });
        // Cells are made blank here and get their text in BindCell, which casts the first child to
        // a label, so the label must stay the cell's first child.
        list.CellFactory = () =>
        {
            var cell = new Image("GalleryListCell", UiTheme.PanelOnDark) { CornerRadius = 10 };
            cell.Add(new Label("GalleryListText", "", UiTheme.Body, UiTheme.TextOnDark) { Align = TextAlign.Left }).Stretch(12, 0, 12, 0);
            return cell;
        };
        // The index starts at 0, so the rows read Level 1 to Level 5000.
        list.BindCell = (cell, i) => ((Label)cell.Children[0]).Text = $"Level {i + 1}";
        list.ItemCount = 5000;

        // Turning off the group also turns off the button inside it, which then shows its disabled
        // colour and ignores clicks.
        var group = column.Add(new CanvasGroup("GalleryFaded") { Alpha = 0.5f, Interactable = false, PreferredHeight = UiTheme.SecondaryButtonHeight });
        group.Add(Button.Secondary("GalleryFadedButton", "Faded, not interactable")).Stretch();

        // FadeTo starts from the alpha it reads, so the alpha has to be 0 before the tween is
        // made.
        screen.Alpha = 0;
        screen.FadeTo(1, UiTheme.ScreenEnterDuration).SetEase(Ease.OutQuad).SetUnscaled();
        return screen;
    }
}
