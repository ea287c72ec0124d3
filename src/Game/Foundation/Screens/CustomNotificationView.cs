using System.Collections;
using System.Numerics;
using Engine.Routines;
using Engine.Tweens;
using Engine.UI;
using Game.Foundation.UI;

namespace Game.Foundation.Screens;

/// <summary>
/// A banner that slides down over the current screen: icon, title, subtitle and a button. It hides itself after
/// its showing time; a tap on its body hides it at once.
/// </summary>
public class CustomNotificationView : AnimatableUI
{
    public static float SHOWING_TIME = 7f;

    private const float TextLeft = 90, ButtonWidth = 108, ButtonInset = 14, TextRight = ButtonInset + ButtonWidth + 12;

    private Routine? _animation;
    private Tween? _scheduledHide;
    private readonly string _buttonTerm;
    private string _templateCaption;

    public CustomNotificationView(string? name = null) : this(name, "OK") { }

    /// <summary><paramref name="buttonTerm"/> is the term of the button's own caption, shown when a banner brings none.</summary>
    protected CustomNotificationView(string? name, string buttonTerm) : base(name ?? "Notification")
    {
        _buttonTerm = buttonTerm;
        _templateCaption = TemplateCaption();
        StretchTop(Theme.BannerHeight + 16, 0);
        RaycastTarget = false;
        Card = Add(new Button(Name + "Body", null, Theme.Panel, Theme.Panel) { CornerRadius = Theme.PanelRadius, Shadow = true, PressedScale = 0.98f });
        Card.Stretch(Theme.MarginSmall, 12, Theme.MarginSmall, 4);
        Card.Clicked += OnClick;
        IconImage = Card.Add(new Image(Name + "Icon", Engine.Rendering.Color.Transparent) { PreserveAspect = true });
        IconImage.Place(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(64, 64), new Vector2(0, 0.5f));
        DefaultIcon = Card.Add(new IconView(Name + "DefaultIcon", IconKind.Info));
        DefaultIcon.Place(new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(48, 48), new Vector2(0, 0.5f));
        // The texts take the card's width up to the button and the subtitle its height down to the bottom edge, so
        // a translation of three lines still fits under the title; one that does not is cut with an ellipsis.
        TitleText = Card.Add(new Label(Name + "Title", "", Theme.Body, Theme.TextOnPanel) { Bold = true, Align = TextAlign.Left, Ellipsis = true, Wrap = false });
        TitleText.StretchTop(28, 14, TextLeft, TextRight);
        SubtitleText = Card.Add(new Label(Name + "Subtitle", "", Theme.Caption, Theme.TextMuted)
        {
            Align = TextAlign.Left, VerticalAlign = VerticalAlign.Top, Wrap = true, BestFit = true, MinFontSize = 11,
            MaxFontSize = Theme.Caption, Ellipsis = true,
        });
        SubtitleText.Stretch(TextLeft, 44, TextRight, 6);
        ActionButton = Card.Add(Theme.SecondaryButton(Name + "Button", _templateCaption));
        ActionButton.Place(new Vector2(1, 0.5f), new Vector2(-ButtonInset, 0), new Vector2(ButtonWidth, Theme.SecondaryButtonHeight), new Vector2(1, 0.5f));
        ActionButton.Clicked += OnButtonClick;
        ButtonText = ActionButton.Label;
        AddAnimationPart(new DialogAnimationPart(Card,
            DialogAnimations.Data([new(0, -130, 0), new(0, 130, Theme.ScreenEnter)], [new(1, Theme.ScreenEnter)], null, Ease.OutCubic),
            DEFAULT_SHOW_ANIMATION) { StartPosition = new Vector3(Card.AnchoredPosition, 0) });
        AddAnimationPart(new DialogAnimationPart(Card,
            DialogAnimations.Data([new(0, 0, 0), new(0, -130, Theme.ScreenLeave)], [new(0, Theme.ScreenLeave)], null, Ease.InQuad),
            DEFAULT_HIDE_ANIMATION) { StartPosition = new Vector3(Card.AnchoredPosition, 1) });
        Active = false;
    }

    public string ID { get; set; } = "";
    public Button Card { get; }
    public Image? IconImage { get; }
    public IconView DefaultIcon { get; }
    public Label? TitleText { get; }
    public Label? SubtitleText { get; }
    public Label? ButtonText { get; }
    public Button ActionButton { get; }

    /// <summary>Shown until its object is switched off, the out-animation included.</summary>
    public bool IsShowing => Active;

    /// <summary>The queue waits while this holds: showing, or still getting ready to show.</summary>
    public virtual bool HoldsQueue => IsShowing;

    /// <summary>Where the banner's routines run; the banner queue sets it.</summary>
    public Engine.Scenes.Behaviour? RoutineHost { get; set; }

    public virtual void Show(string id, string? spriteKey, string? title, string? subtitle, string? button) =>
        Show(id, spriteKey, title, subtitle, button, SHOWING_TIME);

    public virtual void Show(string id, string? spriteKey, string? title, string? subtitle, string? button, float showingTime)
    {
        Debugging.Console.Log("Notification.Show " + id);
        ID = id;
        if (IconImage != null)
        {
            var sprite = string.IsNullOrEmpty(spriteKey) ? null : SpritesManager.GetImage(spriteKey);
            IconImage.Texture = sprite;
            IconImage.Color = sprite != null ? Engine.Rendering.Color.White : Engine.Rendering.Color.Transparent;
            DefaultIcon.Active = sprite == null;
        }
        if (title != null && TitleText != null) TitleText.Text = title;
        if (subtitle != null && SubtitleText != null) SubtitleText.Text = subtitle;
        if (!string.IsNullOrEmpty(button) && ButtonText != null) ButtonText.Text = button;
        // The own caption follows the language chosen since the banner was built; a caption set otherwise stays.
        else if (ButtonText != null && ButtonText.Text == _templateCaption) ButtonText.Text = _templateCaption = TemplateCaption();
        ResetAnimatedWidgets();
        PerformInitializeDefaultAnimationMechanism(DEFAULT_SHOW_ANIMATION);
        StopAnimation();
        Active = true;
        BringToFront();
        _animation = RoutineHost?.StartRoutine(Animate(DEFAULT_SHOW_ANIMATION, deactivate: false));
        CancelScheduledHide();
        if (float.IsFinite(showingTime) && showingTime < float.MaxValue)
            _scheduledHide = Tweens.DelayedCall(showingTime, AnimateHide, unscaled: false, target: this);
    }

    private string TemplateCaption() => Localization.ScriptLocalization.Get(_buttonTerm) ?? _buttonTerm;

    /// <summary>Takes the payload of the queued banner about to be shown (a daily task, a friend's id); none in the base.</summary>
    public virtual void ApplyData(NotificationsManager.NotificationData data) { }

    public virtual void OnClick() => Hide(true);

    public virtual void OnButtonClick() => Hide(true);

    public void AnimateHide() => Hide(false);

    public void Hide(bool immediate)
    {
        Debugging.Console.Log("Notification.Hide " + ID);
        CancelScheduledHide();
        if (immediate)
        {
            StopAnimation();
            Active = false;
            return;
        }
        PerformInitializeDefaultAnimationMechanism(DEFAULT_HIDE_ANIMATION);
        StopAnimation();
        if (RoutineHost == null) Active = false;
        else _animation = RoutineHost.StartRoutine(Animate(DEFAULT_HIDE_ANIMATION, deactivate: true));
    }

    private IEnumerator Animate(string key, bool deactivate)
    {
        yield return new WaitForEndOfFrame();
        for (int i = 0; i < 3; i++) yield return null;
        float duration = PerformDefaultAnimationMechanism(key);
        if (duration > 0) yield return new WaitForSeconds(duration);
        if (deactivate) Active = false;
        _animation = null;
    }

    private void StopAnimation()
    {
        _animation?.Stop();
        _animation = null;
    }

    private void CancelScheduledHide()
    {
        _scheduledHide?.Kill();
        _scheduledHide = null;
    }
}
