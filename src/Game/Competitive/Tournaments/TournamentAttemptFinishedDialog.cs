/*
 * Shows the score of one finished tournament round in a popup, then returns the player to the
 * screen beneath. Show fills the texts from its bundle; the OK button and the back action both end
 * in OnBackPressed, which hides the popup and passes a resume bundle on.
 */
using System.Numerics;
using Engine.UI;
using Game.Foundation.Localization;
using Game.Foundation.Screens;
using Game.Foundation.UI;
using Game.WordGame;

namespace Game.Competitive.Tournaments;

/// <summary>
/// The message at the end of a round (TOURNAMENT_ATTEMPT_FINISHED): the round's own score. Closing it hands its
/// opening bundle back, whose "return_to_details" makes the round screen below open the details again.
/// </summary>
public sealed class TournamentAttemptFinishedDialog : Dialog
{
    public TournamentAttemptFinishedDialog() : base("TournamentAttemptFinishedDialog")
    {
        Stretch();
        var dim = Add(Theme.Dim());
        var card = Add(Theme.Card("Card", Theme.PopupWidth, 300));
        TitleLabel = card.Add(Theme.TitleLabel("Title", ""));
        TitleLabel.StretchTop(48, 24, 24, 24);
        Message = card.Add(Theme.BodyLabel("Message", ""));
        Message.StretchTop(120, 84, 24, 24);
        OkButton = card.Add(Theme.PrimaryButton("OkButton", ""));
        OkButton.Place(new Vector2(0.5f, 1), new Vector2(0, -24), OkButton.SizeDelta, new Vector2(0.5f, 1));
        OkButton.Clicked += OnBackPressed;
        DialogAnimations.AddPopup(this, card, dim);
    }

    public Label TitleLabel { get; }
    public Label Message { get; }
    public Button OkButton { get; }

    public override void Show(DialogDataBundle? bundle)
    {
        base.Show(bundle);
        // With no bundle, or a bundle without a score, the round counts as 0 points.
        int score = bundle?.GetInt("score", 0) ?? 0;
        TitleLabel.Text = ScriptLocalization.Get("Tournament round over") ?? "";
        Message.Text = WordsDeclinatorUtil.FormatDeclinate(ScriptLocalization.Get("Time is up. You result score is N") ?? "{0}", score);
        OkButton.Text = ScriptLocalization.Get("OK") ?? "OK";
    }

    public override void OnBackPressed()
    {
        PlayButtonClickSound();
        // A second tap while the popup is closing still clicks but stops here, so Hide is not
        // requested again.
        if (isHided || isHiding) return;
        // The opening entries travel on together with the messageDialogClose mark; if there was no
        // opening bundle, the mark goes alone.
        var resume = (ShowBundle ?? new DialogDataBundle()).Add("messageDialogClose", "true");
        Manager?.Hide(1, false, resume, null);
    }
}
