/*
 * Builds the frame of a popup card (dim, title, close button) that subclasses fill with widgets.
 * The constructors create the layout, and each Show then calls the subclass's Refresh, sets the
 * translated texts and hands over to the base dialog. SwapButton and SwapTo let one card replace
 * another.
 */
using System.Numerics;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Foundation.UI;

namespace Game.WordGame.Stats;

/// <summary>
/// A card over the play screen describing the level last loaded; every show recomputes it from the store. Its
/// close button (and the back key) closes it.
/// </summary>
public abstract class LevelCardDialog : Dialog
{
    protected readonly Panel Card;
    private readonly Label _title;
    private readonly string _titleTerm;
    private readonly Button _close;

    protected LevelCardDialog(string name, string titleTerm, float contentHeight) : base(name)
    {
        _titleTerm = titleTerm;
        var dim = Add(Theme.Dim());
        // The added 210 is the 72 above the content, used by the title, plus 138 below it for
        // buttons.
        Card = Add(Theme.Card(name + "Card", 480, contentHeight + 210));
        Card.Place(new Vector2(0.5f), Vector2.Zero, Card.SizeDelta);
        _title = Card.Add(Theme.TitleLabel(name + "Title", "", Theme.TextOnPanel));
        _title.StretchTop(48, 14, 64, 64);
        _close = Card.Add(Theme.PrimaryButton(name + "Close", ""));
        _close.Place(new Vector2(0.5f, 1), new Vector2(0, -Theme.MarginLarge), new Vector2(240, Theme.SecondaryButtonHeight), new Vector2(0.5f, 1));
        _close.Clicked += OnBackPressed;
        DialogAnimations.AddPopup(this, Card, dim);
    }

    /// <summary>
    /// Turns a content offset into a card position; with 20 on the left, 440-wide content is
    /// centred in the 480-wide card.
    /// </summary>
    protected Vector2 ContentAt(float y) => new(20, 72 + y);

    public override void Show(DialogDataBundle? bundle)
    {
        // Content is refreshed before base.Show runs. Subclasses may get a number that is no
        // classic level; LevelStats.LevelFor clamps it.
        Refresh(LevelManager.CurrentLevelNumber);
        _title.Text = WordGameServices.Term(_titleTerm);
        _close.Text = WordGameServices.Term("Close");
        base.Show(bundle);
    }

    protected abstract void Refresh(int level);

    /// <summary>Swaps this card for the other one at once, leaving one of them in the stack.</summary>
    protected void SwapTo(DialogType type)
    {
        PlayButtonClickSound();
        var still = new DialogDataBundle().Add(AnimatableUI.ANIMATION, AnimatableUI.NO_ANIMATION);
        var stillHide = new DialogDataBundle().Add(AnimatableUI.ANIMATION, AnimatableUI.NO_ANIMATION);
        // With no Manager only the click sound plays.
        Manager?.Show(type, 1, false, still, stillHide, null);
    }

    protected Button SwapButton(string name, string term, float y, DialogType type)
    {
        // This text is read once here, so subclasses set it again in Refresh.
        var button = Card.Add(Theme.SecondaryButton(name, WordGameServices.Term(term)));
        button.Place(new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(240, Theme.SecondaryButtonHeight), new Vector2(0.5f, 0));
        button.Clicked += () => SwapTo(type);
        return button;
    }
}
