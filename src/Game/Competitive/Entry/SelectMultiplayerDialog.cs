/*
 * Offers the choice of duel mode and passes it on as a bundle entry. The constructor builds the
 * header and two buttons, and Show fills in their texts at each opening. The duel button leads to
 * the details screen, the triathlon button only to a message, and back returns to the main screen.
 */
using System.Numerics;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Foundation.UI;
using static Game.Competitive.DialogBridge;

namespace Game.Competitive.Entry;

/// <summary>The duel mode screen (SELECT_MULTIPLAYER): the duel, and the triathlon that says it is not available yet.</summary>
public sealed class SelectMultiplayerDialog : Dialog
{
    public SelectMultiplayerDialog() : base("SelectMultiplayerDialog")
    {
        Add(Theme.Background());
        Content = Add(new Widget("Content"));
        Content.Stretch();
        // The header gets the same handler as the back action, so both ways out behave alike.
        TitleLabel = Theme.ScreenHeader(Content, OnBackPressed);
        DuelButton = Content.Add(ModeButton("DuelButton", Theme.Primary, Theme.PrimaryPressed, 0));
        DuelButton.Clicked += OnDuelClicked;
        TriathlonButton = Content.Add(ModeButton("TriathlonButton", Theme.Secondary, Theme.SecondaryPressed, 1));
        TriathlonButton.Clicked += OnTriathlonClicked;
        DialogAnimations.AddFullScreen(this, Content);
    }

    private static Button ModeButton(string name, Engine.Rendering.Color face, Engine.Rendering.Color pressed, int row)
    {
        var b = new Button(name, "", face, pressed) { CornerRadius = Theme.PanelRadius };
        // Rows start at 200 and 390; with a height of 160 that leaves a gap of 30.
        b.Place(new Vector2(0.5f, 0), new Vector2(0, 200 + row * 190), new Vector2(440, 160), new Vector2(0.5f, 0));
        if (b.Label != null)
        {
            b.Label.MaxFontSize = Theme.Title;
            b.Label.Wrap = true;
        }
        return b;
    }

    public Widget Content { get; }
    public Label TitleLabel { get; }
    public Button DuelButton { get; }
    public Button TriathlonButton { get; }

    public override void Show(DialogDataBundle? bundle)
    {
        base.Show(bundle);
        TitleLabel.Text = Term("Duels");
        DuelButton.Text = Term("Multiplayer duel mode");
        TriathlonButton.Text = Term("Multiplayer triathlon mode");
    }

    public void OnDuelClicked()
    {
        // The mode travels as an int under the key owned by MultiplayerDetailsDialog.
        Manager?.Show(DialogType.MULTIPLAYER_DETAILS, 1, false, new DialogDataBundle().Add(MultiplayerDetailsDialog.MULTIPLAYER_MODE, (int)MultiplayerMode.Duel));
        PlayButtonClickSound();
    }

    public void OnTriathlonClicked()
    {
        Message(Manager!, "Multiplayer mode not available now", Term("Multiplayer mode not available description"));
        PlayButtonClickSound();
    }

    public override void OnBackPressed()
    {
        // The main screen gets no data, hence the null; the animation name goes in the separate
        // last bundle.
        Manager?.Show(DialogType.MAIN, 1, false, null, new DialogDataBundle().Add(AnimatableUI.ANIMATION, "HIDE_TO_MENU_ANIMATION"));
        PlayButtonClickSound();
    }
}
