using System.Numerics;
using Engine.Tweens;
using Engine.UI;
using Game.Foundation.Localization;

namespace Game.Foundation.UI;

/// <summary>
/// A short line of text over everything near the bottom of the window that goes by itself: the answer of a control
/// whose screen is not built yet. A new one replaces the one showing.
/// </summary>
public static class ShortMessage
{
    public const string Name = "ShortMessage";
    public const float ShowSeconds = 2.5f;
    public const string ComingSoonTerm = "Coming soon message";

    private static Panel? _current;

    /// <summary>The text showing now, or null.</summary>
    public static string? Showing => _current is { IsDestroyed: false } p ? p.Children.OfType<Label>().FirstOrDefault()?.Text : null;

    /// <summary>Says that what the player asked for is still being built.</summary>
    public static void ComingSoon() => Show(ScriptLocalization.Get(ComingSoonTerm) ?? "");

    public static void Show(string text)
    {
        var root = UiSystem.Current?.Root;
        if (root == null || string.IsNullOrEmpty(text)) return;
        if (_current is { IsDestroyed: false }) _current.Destroy();
        var pill = root.Add(new Panel(Name, Theme.DarkOverlay) { CornerRadius = Theme.PillRadius, RaycastTarget = false, Lift = 90 });
        pill.Place(new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(Theme.PopupWidth, 64), new Vector2(0.5f, 1));
        var label = pill.Add(Theme.BodyLabel("ShortMessageText", text, Theme.TextOnDark));
        label.BestFit = true;
        label.Stretch(Theme.MarginLarge, 4, Theme.MarginLarge, 4);
        pill.Alpha = 0;
        _current = pill;
        var seq = pill.Tweens.Sequence(pill);
        seq.Append(pill.FadeTo(1, Theme.ScreenEnter));
        seq.AppendInterval(ShowSeconds);
        seq.Append(pill.FadeTo(0, Theme.ScreenLeave));
        seq.SetUnscaled();
        seq.OnComplete(pill.Destroy);
    }
}
