using System.Numerics;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Foundation.UI;
using Services.Auth;

namespace Game.Online.SyncUi;

/// <summary>
/// The Google account choice of the desktop (ACCOUNT_CHOICE), over the sync screen: the player picks an identity
/// already used on this profile (which fills in its e-mail) or types an e-mail, gives its password and signs in,
/// or cancels. A wrong password keeps the screen open with the reason. Whoever asked gets exactly one answer,
/// however the screen closes; the password is cleared with every answer and never leaves the field but for the
/// sign-in.
/// </summary>
public sealed class AccountChoiceDialog : Dialog
{
    /// <summary>How many used identities are offered; the most recent first.</summary>
    public const int MaxUsed = 3;
    public const string WrongPassword = "INVALID_PASSWORD", TooManyAttempts = "TOO_MANY_ATTEMPTS_TRY_LATER";

    private const float CardHeight = 640, RowHeight = Theme.SecondaryButtonHeight, ErrorHeight = 40;

    private readonly List<Button> _used = new();
    private IReadOnlyList<LocalIdentity> _shown = Array.Empty<LocalIdentity>();
    private Request? _request;

    /// <summary>One question to the screen: the client that signs in, for which web client id, and where the answer goes.</summary>
    public sealed record Request(GoogleIdentityClient Client, string WebClientId, Action<AccountChoice> Done);

    public AccountChoiceDialog() : base("AccountChoiceDialog")
    {
        var dim = Add(Theme.Dim());
        Card = Add(Theme.Card("AccountCard", Theme.PopupWidth, CardHeight));
        float y = Theme.MarginLarge;
        TitleLabel = Row(Theme.TitleLabel("AccountTitle", ""), 40, ref y);
        UsedCaption = Row(Theme.CaptionLabel("UsedCaption", ""), 22, ref y);
        for (int i = 0; i < MaxUsed; i++)
        {
            var b = Row(Theme.QuietButton("UsedIdentity" + i, ""), RowHeight, ref y);
            int row = i;
            b.Clicked += () => { if (row < _shown.Count) Pick(_shown[row]); };
            _used.Add(b);
        }
        OtherCaption = Row(Theme.CaptionLabel("OtherCaption", ""), 22, ref y);
        EmailField = Row(Field("EmailField"), 52, ref y);
        EmailField.CharacterLimit = 254;
        EmailField.Submitted += _ => Root?.Events.SetFocus(PasswordField);
        PasswordField = Row(Field("PasswordField"), 52, ref y);
        PasswordField.Masked = true;
        PasswordField.CharacterLimit = 128;
        PasswordField.Submitted += _ => OnSignInPressed();
        ErrorLabel = Card.Add(Theme.CaptionLabel("AccountError", "", Theme.Negative));
        ErrorLabel.Place(new Vector2(0.5f, 1), new Vector2(0, -(Theme.MarginLarge + Theme.PrimaryButtonHeight + Theme.GapSmall)), new Vector2(Theme.PopupWidth - 2 * Theme.MarginLarge, ErrorHeight), new Vector2(0.5f, 1));

        const float half = (Theme.PopupWidth - 2 * Theme.MarginLarge - Theme.GapLarge) / 2;
        CancelButton = Card.Add(Theme.QuietButton("AccountCancelButton", ""));
        CancelButton.Place(new Vector2(0, 1), new Vector2(Theme.MarginLarge, -Theme.MarginLarge), new Vector2(half, Theme.PrimaryButtonHeight), new Vector2(0, 1));
        CancelButton.Clicked += OnBackPressed;
        SignInButton = Card.Add(Theme.PrimaryButton("AccountSignInButton", ""));
        SignInButton.Place(new Vector2(1, 1), new Vector2(-Theme.MarginLarge, -Theme.MarginLarge), new Vector2(half, Theme.PrimaryButtonHeight), new Vector2(1, 1));
        SignInButton.Clicked += OnSignInPressed;
        DialogAnimations.AddPopup(this, Card, dim);
    }

    public Panel Card { get; }
    public Label TitleLabel { get; }
    public Label UsedCaption { get; }
    public IReadOnlyList<Button> UsedButtons => _used;
    public Label OtherCaption { get; }
    public TextInput EmailField { get; }
    public TextInput PasswordField { get; }
    public Label ErrorLabel { get; }
    public Button CancelButton { get; }
    public Button SignInButton { get; }

    /// <summary>A sign-in is on its way: the buttons wait for its answer.</summary>
    public bool Busy { get; private set; }

    public bool HasRequest => _request != null;

    private static TextInput Field(string name)
    {
        var f = new TextInput(name) { CornerRadius = Theme.ButtonRadius, OutlineColor = Theme.Disabled };
        f.TextLabel.RichText = false;
        return f;
    }

    private readonly List<(Widget Widget, float Height)> _rows = new();

    private T Row<T>(T widget, float height, ref float y) where T : Widget
    {
        Card.Add(widget).StretchTop(height, y, Theme.MarginLarge, Theme.MarginLarge);
        y += height + Theme.GapSmall;
        _rows.Add((widget, height));
        return widget;
    }

    /// <summary>Stacks the rows shown in this opening from the top, so hidden ones leave no gap.</summary>
    private void Arrange()
    {
        float y = Theme.MarginLarge;
        var lastUsed = _shown.Count > 0 ? _used[_shown.Count - 1] : null;
        foreach (var (widget, height) in _rows)
        {
            if (!widget.Active) continue;
            widget.StretchTop(height, y, Theme.MarginLarge, Theme.MarginLarge);
            y += height + (widget == TitleLabel || widget == lastUsed ? Theme.GapLarge : Theme.GapSmall);
        }
        Card.SizeDelta = new Vector2(Theme.PopupWidth, y + ErrorHeight + Theme.PrimaryButtonHeight + Theme.MarginLarge + Theme.GapSmall);
    }

    /// <summary>Takes the question the next <see cref="Show"/> answers; one still open is answered as cancelled.</summary>
    public void Ask(Request request)
    {
        Answer(AccountChoice.Cancelled());
        _request = request;
    }

    public override void Show(DialogDataBundle? bundle)
    {
        base.Show(bundle);
        if (isHiding) return;
        TitleLabel.Text = T("Choose account title");
        OtherCaption.Text = T("Account other");
        EmailField.Placeholder = T("Account email");
        PasswordField.Placeholder = T("Account password");
        CancelButton.Text = T("Cancel");
        SignInButton.Text = T("Account sign in");
        EmailField.Text = "";
        PasswordField.Text = "";
        ShowError(null);
        SetBusy(false);
        _shown = (_request?.Client.UsedIdentities() ?? Array.Empty<LocalIdentity>()).Take(MaxUsed).ToList();
        UsedCaption.Text = _shown.Count > 0 ? T("Account used before") : "";
        for (int i = 0; i < _used.Count; i++)
        {
            _used[i].Active = i < _shown.Count;
            if (i < _shown.Count) _used[i].Text = _shown[i].Email;
        }
        UsedCaption.Active = _shown.Count > 0;
        OtherCaption.Active = _shown.Count > 0;
        Arrange();
    }

    /// <summary>A used identity fills in its e-mail; its password is asked for, as the backend never keeps it here.</summary>
    public void Pick(LocalIdentity identity)
    {
        PlayButtonClickSound();
        EmailField.Text = identity.Email;
        PasswordField.Text = "";
        ShowError(null);
        Root?.Events.SetFocus(PasswordField);
    }

    public void OnSignInPressed()
    {
        if (Busy || _request is not { } request) return;
        PlayButtonClickSound();
        var email = EmailField.Text.Trim();
        var password = PasswordField.Text;
        if (email.Length == 0 || !email.Contains('@') || password.Length == 0)
        {
            ShowError("Account fill both");
            return;
        }
        SetBusy(true);
        ShowError(null);
        request.Client.SignIn(email, password, null, request.WebClientId, choice =>
        {
            if (_request != request) return;
            SetBusy(false);
            if (choice.Status == AccountChoiceStatus.Success)
            {
                Close(choice);
                return;
            }
            PasswordField.Text = "";
            ShowError(choice.Error switch
            {
                WrongPassword => "Account wrong password",
                TooManyAttempts => "Account too many attempts",
                _ => "Account sign in failed",
            });
        });
    }

    /// <summary>Back and cancel close the screen with a cancelled answer.</summary>
    public override void OnBackPressed()
    {
        PlayButtonClickSound();
        Close(AccountChoice.Cancelled());
    }

    private void Close(AccountChoice choice)
    {
        if (Manager?.TopDialogType == DialogType.ACCOUNT_CHOICE) Manager.Hide(1, false, null, null);
        Answer(choice);
    }

    public override void OnHided()
    {
        Answer(AccountChoice.Cancelled());
        base.OnHided();
    }

    protected override void OnDestroyed()
    {
        Answer(AccountChoice.Cancelled());
        base.OnDestroyed();
    }

    private void Answer(AccountChoice choice)
    {
        PasswordField.Text = "";
        if (_request is not { } request) return;
        _request = null;
        SetBusy(false);
        request.Done(choice);
    }

    private void SetBusy(bool busy)
    {
        Busy = busy;
        SignInButton.Interactable = !busy;
        EmailField.Interactable = !busy;
        PasswordField.Interactable = !busy;
    }

    private void ShowError(string? term)
    {
        ErrorLabel.Text = term == null ? "" : T(term);
        ErrorLabel.Active = term != null;
    }

    private static string T(string term) => GameLanguage.Term(term) is { Length: > 0 } s ? s : term;
}
