using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Game.Foundation.UI;

namespace Game.WordGame.LetterRow;

/// <summary>
/// A button that locks itself for a number of seconds of game time, with a whole-second countdown and a radial
/// fill from 1 to 0. Game time pauses with the game, so a paused game does not shorten the lock.
/// </summary>
public class CooldownButton : Widget
{
    private float _cooldownTime;
    private double _endTime;
    private bool _started;
    private Action? _onCompleteAction;

    public CooldownButton(Button button, string? name = null) : base(name ?? "CooldownButton")
    {
        button_ = Add(button);
        button.Stretch();
        blockingContainer = Add(new Widget("Blocking") { Active = false, RaycastTarget = true });
        blockingContainer.Stretch();
        image = blockingContainer.Add(new Image("Fill", new Color(0, 0, 0, 110))
            { CornerRadius = Theme.ButtonRadius, FillMethod = FillMethod.Radial, FillAmount = 1f });
        image.Stretch();
        // The digits keep a slot of their own at the right edge, so the caption never runs under them.
        text = blockingContainer.Add(new Label("Countdown", "", Theme.ButtonText, Theme.TextOnAction)
            { Bold = true, BestFit = true, MinFontSize = 12, MaxFontSize = Theme.ButtonText, Wrap = false, Align = TextAlign.Right });
        text.AnchorMin = new Vector2(1, 0);
        text.AnchorMax = Vector2.One;
        text.Pivot = new Vector2(1, 0.5f);
        text.SizeDelta = new Vector2(DigitsWidth, 0);
        text.AnchoredPosition = new Vector2(-Inset, 0);
    }

    private const float DigitsWidth = 40, Inset = 8, Gap = 4;

    // Field names follow the scene's: the button, its countdown label, its radial fill and its blocking overlay.
#pragma warning disable IDE1006
    private readonly Button button_;
    public Button button => button_;
    public Label text { get; }
    public Image image { get; }
    public Widget blockingContainer { get; }
#pragma warning restore IDE1006

    /// <summary>Game time in seconds; the host's scaled clock unless a test sets its own.</summary>
    public static Func<double> GameTime { get; set; } = HostTime;

    public static void ResetHooks() => GameTime = HostTime;

    private static double HostTime() => EngineHost.Current?.Clock.Time ?? 0;

    public bool IsCoolingDown => _started;

    public void StartCooldown(float seconds, Action? onComplete = null)
    {
        _cooldownTime = seconds;
        _onCompleteAction = onComplete;
        button.Interactable = false;
        image.FillAmount = 1f;
        text.Text = Ceil(seconds);
        blockingContainer.Active = true;
        button.Label?.Stretch(Inset, 0, Inset + DigitsWidth + Gap, 0);
        _started = true;
        _endTime = GameTime() + seconds;
    }

    public void Stop()
    {
        _started = false;
        _onCompleteAction?.Invoke();
        button.Interactable = true;
        blockingContainer.Active = false;
        button.Label?.Stretch(Inset, 0, Inset, 0);
    }

    /// <summary>Brings the countdown up to the current game time (run every frame).</summary>
    public void Tick()
    {
        if (!_started) return;
        double remaining = _endTime - GameTime();
        text.Text = Ceil(remaining);
        image.FillAmount = _cooldownTime > 0 ? (float)Math.Clamp(remaining / _cooldownTime, 0, 1) : 0f;
        if (remaining <= 0) Stop();
    }

    protected override void OnUpdate(UiFrame frame) => Tick();

    private static string Ceil(double seconds) => ((long)Math.Ceiling(seconds)).ToString(CultureInfo.InvariantCulture);
}
