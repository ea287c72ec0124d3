using System.Numerics;
using Engine.Rendering;
using Engine.Tweens;
using Engine.UI;
using Game.Foundation.UI;
using Game.Foundation;

namespace Game.WordGame.LetterRow;

/// <summary>The word being picked: on its own, or on a submit button with a tip to press it and the wrong/already-found tips.</summary>
public class ActualWord : Widget
{
    private bool _submitImageEnabled;

    public ActualWord(string? name = null) : base(name ?? "ActualWord")
    {
        SetSize(Theme.PlayFieldWidth, Theme.CurrentWordHeight);
        SubmitContainer = Add(new Widget("SubmitContainer"));
        SubmitContainer.Place(new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(300, 60), new Vector2(0.5f, 0));
        SubmitButtonImage = SubmitContainer.Add(new Button("SubmitButton", null, ComposingColor, Color.Lerp(ComposingColor, Color.Black, 0.15f))
            { CornerRadius = Theme.PillRadius });
        SubmitButtonImage.Stretch();
        SubmitText = SubmitButtonImage.Add(new Label("SubmitText", "", Theme.BigWord, Theme.TextOnPanel) { Bold = true, BestFit = true, MinFontSize = 18 });
        SubmitText.Stretch(16, 0, 16, 0);
        SubmitButtonImage.Clicked += () => SubmitPressed();
        AloneText = Add(new Label("AloneText", "", Theme.BigWord, Theme.TextOnDark) { Bold = true, BestFit = true, MinFontSize = 18 });
        AloneText.Place(new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(Theme.PlayFieldWidth, 60), new Vector2(0.5f, 0));
        Tip = AddTip("Tip", "Submit word tip", Theme.TextOnDark);
        WrongWordTip = AddTip("WrongWordTip", "Wrong word tip", Theme.Negative);
        AlreadySubmittedWordTip = AddTip("AlreadySubmittedWordTip", "Already submitted word tip", Theme.Hint);
        UpdateSubmit(true);
    }

    /// <summary>The pill while the player composes: neutral. Green is kept for a found word, red for a rejected one.</summary>
    public static readonly Color ComposingColor = Theme.Panel;

    /// <summary>Whether the word shown was just rejected (red until the pick changes).</summary>
    public bool ShowsRejection { get; private set; }

    private Label AddTip(string name, string term, Color color)
    {
        var tip = Add(new Label(name, WordGameServices.Term(term), Theme.Body, color) { Active = false, Tag = term });
        tip.Place(new Vector2(0.5f, 0), new Vector2(0, 66), new Vector2(Theme.PlayFieldWidth, 26), new Vector2(0.5f, 0));
        return tip;
    }

    public Widget SubmitContainer { get; }
    public Label Tip { get; }
    public Label WrongWordTip { get; }
    public Label AlreadySubmittedWordTip { get; }
    public Button SubmitButtonImage { get; }
    public Label SubmitText { get; }
    public Label AloneText { get; }
    public bool UseSubmitButton { get; private set; }
    public bool NeedShowTip { get; set; } = true;

    /// <summary>Whether the submit button is enabled (the current word is not empty).</summary>
    public bool SubmitButtonEnabled
    {
        get => _submitImageEnabled;
        private set
        {
            _submitImageEnabled = value;
            SubmitButtonImage.Interactable = value;
            // with nothing picked the row stays clear rather than showing an empty slot
            SubmitButtonImage.Alpha = value ? 1f : 0f;
        }
    }

    /// <summary>The submit button was pressed.</summary>
    public event Action SubmitPressed = delegate { };

    public string text
    {
        get => UseSubmitButton ? SubmitText.Text : AloneText.Text;
        set
        {
            value ??= "";
            if (ShowsRejection && value != text) SetRejected(false);
            if (UseSubmitButton)
            {
                SubmitButtonEnabled = value.Length > 0;
                CheckTipsVisibility();
                SubmitText.Text = value;
                SubmitContainer.MarkLayoutDirty();
            }
            else
            {
                if (value != AloneText.Text)
                {
                    WrongWordTip.Active = false;
                    AlreadySubmittedWordTip.Active = false;
                }
                AloneText.Text = value;
            }
        }
    }

    /// <summary>Submit mode from <paramref name="useSubmit"/>, or from the player's per-language setting when none is given.</summary>
    public void UpdateSubmit(bool? useSubmit = null)
    {
        UseSubmitButton = useSubmit ?? DataManager.NeedUseSubmitButtonForCurrentLang();
        SubmitContainer.Active = UseSubmitButton;
        AloneText.Active = !UseSubmitButton;
        SubmitButtonEnabled = text.Length > 0;
        Tip.Active = false;
    }

    public void CheckTipsVisibility()
    {
        Tip.Active = NeedShowTip && SubmitButtonEnabled;
        WrongWordTip.Active = false;
        AlreadySubmittedWordTip.Active = false;
    }

    public void ShowTip(TipType type)
    {
        Game.Foundation.Debugging.Console.Log("ShowTip " + type);
        Tip.Active = false;
        WrongWordTip.Active = type == TipType.WrongWord;
        AlreadySubmittedWordTip.Active = type == TipType.AlreadySubmittedWord;
    }

    /// <summary>A wrong word turns the current word red and shakes it; it stays red until the pick changes.</summary>
    public void ShowRejection()
    {
        SetRejected(true);
        var target = UseSubmitButton ? (Widget)SubmitContainer : AloneText;
        Tweens.Kill(target, complete: true);
        target.Shake(new Vector2(12, 0), Theme.Shake, Theme.ShakeCycles);
    }

    private void SetRejected(bool rejected)
    {
        ShowsRejection = rejected;
        var pill = rejected ? Theme.Negative : ComposingColor;
        SubmitButtonImage.NormalColor = pill;
        SubmitButtonImage.PressedColor = Color.Lerp(pill, Color.Black, 0.15f);
        SubmitText.Color = rejected ? Theme.TextOnAction : Theme.TextOnPanel;
        AloneText.Color = rejected ? Theme.Negative : Theme.TextOnDark;
    }

    /// <summary>Re-reads the tips' texts after a language change.</summary>
    public void RefreshTexts()
    {
        foreach (var tip in new[] { Tip, WrongWordTip, AlreadySubmittedWordTip })
            if (tip.Tag is string term) tip.Text = WordGameServices.Term(term);
    }
}
