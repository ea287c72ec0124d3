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
    private (Vector2 Size, Vector2 Position)? _captionPlace;

    public CooldownButton(Button button, string? name = null) : base(name ?? "CooldownButton")
    {
        button_ = Add(button);
        button.Stretch();
        blockingContainer = Add(new Widget("Blocking") { Active = false, RaycastTarget = true });
        blockingContainer.Stretch();
        // The digits keep a slot of their own at the right edge, on the dial that runs down behind them, so
        // neither covers the caption.
        image = blockingContainer.Add(new Image("Fill", new Color(0, 0, 0, 110))
            { CornerRadius = Theme.ButtonRadius, FillMethod = FillMethod.Radial, FillAmount = 1f });
        image.Place(new Vector2(1, 0.5f), new Vector2(-Inset, 0), new Vector2(DigitsWidth, DigitsWidth), new Vector2(1, 0.5f));
        text = blockingContainer.Add(new Label("Countdown", "", Theme.ButtonText, Theme.TextOnAction)
            { Bold = true, BestFit = true, MinFontSize = 12, MaxFontSize = Theme.ButtonText, Wrap = false });
        text.Place(new Vector2(1, 0.5f), new Vector2(-Inset, 0), new Vector2(DigitsWidth, DigitsWidth), new Vector2(1, 0.5f));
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
        if (button.Label is { } caption && !_started)
        {
            _captionPlace = (caption.SizeDelta, caption.AnchoredPosition);
            float left = -caption.SizeDelta.X / 2 + caption.AnchoredPosition.X, right = -caption.SizeDelta.X / 2 - caption.AnchoredPosition.X;
            caption.Stretch(left, 0, Math.Max(right, Inset + DigitsWidth + Gap), 0);
        }
        _started = true;
        _endTime = GameTime() + seconds;
    }

    public void Stop()
    {
        _started = false;
        _onCompleteAction?.Invoke();
        button.Interactable = true;
        blockingContainer.Active = false;
        if (button.Label is { } caption && _captionPlace is { } place)
        {
            caption.SizeDelta = place.Size;
            caption.AnchoredPosition = place.Position;
        }
        _captionPlace = null;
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
