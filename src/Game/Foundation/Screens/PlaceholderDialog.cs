/*
 * Builds one simple screen, with an icon row, a title and a text card, and varies its buttons by
 * the dialog type passed in. The constructor lays out the widgets with empty texts, and Show fills
 * them from the localization table each time the screen opens, so a changed language is picked up.
 * Button clicks go through Open or Continue, which play the click sound and ask the dialog manager
 * for the next screen.
 */
using System.Numerics;
using Engine.UI;
using Game.Foundation.Localization;
using Game.Foundation.UI;

namespace Game.Foundation.Screens;

/// <summary>
/// Stands in for a screen that is not built yet and says so plainly, in the player's language. As the main menu it
/// leads back into play (the last level played, or level selection); as the first tutorial it lets the player
/// through (marking the tutorial done) to the start screen.
/// </summary>
public sealed class PlaceholderDialog : Dialog
{
    private readonly DialogType _type;
    private readonly Label _title;
    private readonly Label _text;
    /// <summary>
    /// Null unless the type is FIRST_TUTORIAL, so Show tests it before setting its text.
    /// </summary>
    private readonly Button? _continue;
    /// <summary>
    /// Both are null unless the type is MAIN.
    /// </summary>
    private readonly Button? _play, _levels;

    public PlaceholderDialog(DialogType type) : base("Placeholder" + type)
    {
        _type = type;
        Add(Theme.Background());
        // Holds everything but the background, so the opening animation at the end is given the
        // content apart from the backdrop.
        var content = Add(new Widget("Content"));
        content.Stretch();
        var row = content.Add(new Widget("Icons"));
        row.Place(new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(300, 72), new Vector2(0.5f, 0));
        var kinds = new[] { IconKind.Star, IconKind.Coin, IconKind.Crown, IconKind.Bulb };
        // Icons are 68 wide in steps of 76, starting at 2: their left edges are 2, 78, 154 and
        // 230, and the last ends at 298, which centres the four in the 300-wide row.
        for (int i = 0; i < kinds.Length; i++)
            row.Add(new IconView("Icon" + kinds[i], kinds[i])).Place(new Vector2(0, 0.5f), new Vector2(i * 76 + 2, 0), new Vector2(68, 68), new Vector2(0, 0.5f));
        _title = content.Add(Theme.TitleLabel("PlaceholderTitle", "", Theme.TextOnDark));
        _title.FontSize = Theme.BigWord;
        _title.StretchTop(56, 310, Theme.MarginLarge, Theme.MarginLarge);
        var card = content.Add(new Panel("PlaceholderCard", Theme.PanelOnDark) { CornerRadius = Theme.PanelRadius });
        // Offsets count from the top: the title spans 310 to 366, this card 390 to 540, and the
        // play button starts at 572. A taller card has to push the buttons down.
        card.StretchTop(150, 390, Theme.MarginLarge, Theme.MarginLarge);
        _text = card.Add(Theme.BodyLabel("PlaceholderText", "", Theme.TextOnDark));
        _text.Stretch(Theme.MarginLarge, Theme.MarginSmall, Theme.MarginLarge, Theme.MarginSmall);
        if (type == DialogType.MAIN)
        {
            _play = content.Add(Theme.PrimaryButton("PlayButton", ""));
            _play.Place(new Vector2(0.5f, 0), new Vector2(0, 572), new Vector2(300, Theme.PrimaryButtonHeight), new Vector2(0.5f, 0));
            _play.Clicked += () => Open(DialogType.GAME, new DialogDataBundle().Add("startFromMainMenu", true));
            _levels = content.Add(Theme.SecondaryButton("LevelsButton", ""));
            _levels.Place(new Vector2(0.5f, 0), new Vector2(0, 572 + Theme.PrimaryButtonHeight + Theme.GapLarge), new Vector2(300, Theme.SecondaryButtonHeight), new Vector2(0.5f, 0));
            _levels.Clicked += () => Open(DialogType.SELECT_LEVEL, null);
        }
        if (type == DialogType.MAIN)
        {
            var profile = content.Add(new MetaGame.Profile.ProfileButton());
            profile.Place(new Vector2(1, 0), new Vector2(-Theme.MarginSmall, Theme.MarginSmall), profile.SizeDelta, new Vector2(1, 0));
        }
        if (type == DialogType.FIRST_TUTORIAL)
        {
            _continue = content.Add(Theme.PrimaryButton("ContinueButton", ""));
            // Anchored and pivoted at the bottom centre, so the button's lower edge stays 96 above
            // the bottom at any screen height.
            _continue.Place(new Vector2(0.5f, 1), new Vector2(0, -96), new Vector2(300, Theme.PrimaryButtonHeight), new Vector2(0.5f, 1));
            _continue.Clicked += Continue;
        }
        DialogAnimations.AddFullScreen(this, content);
    }

    public override void Show(DialogDataBundle? bundle)
    {
        base.Show(bundle);
        // A missing translation gives an empty text instead of null, here and for the texts below.
        _title.Text = ScriptLocalization.Get(_type == DialogType.MAIN ? "Main menu" : "Lets play") ?? "";
        _text.Text = ScriptLocalization.Get("Screen not ready message") ?? "";
        if (_continue != null) _continue.Text = ScriptLocalization.Get("Play") ?? "";
        if (_play != null) _play.Text = ScriptLocalization.Get("Play") ?? "";
        if (_levels != null) _levels.Text = ScriptLocalization.Get("Levels") ?? "";
    }

    private void Open(DialogType type, DialogDataBundle? bundle)
    {
        PlayButtonClickSound();
        Manager?.Show(type, 1, false, bundle, null, null);
    }

    private void Continue()
    {
        PlayButtonClickSound();
        // Marked before the start screen type is read, so a choice that depends on the tutorial
        // being done sees the new state.
        ScreenServices.MarkFirstTutorialCompleted();
        Manager?.Show(Manager.StartDialogType, 1, false, null, null, null);
    }
}
