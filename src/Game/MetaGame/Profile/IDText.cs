using Engine.Rendering;
using Engine.UI;
using Game.Foundation.Localization;
using Game.Foundation.UI;

namespace Game.MetaGame.Profile;

/// <summary>
/// "Your ID: …", the internal id other players type to find this one. A tap copies it: the label says "copied"
/// for a second, during which further taps do nothing. The caption's term may be another format with one slot.
/// </summary>
public sealed class IDText : Button
{
    public const float CopiedTime = 1f;
    private readonly Func<string> _id;
    private readonly string _term;
    private Engine.Tweens.Tween? _copied;

    public IDText(Func<string> internalId, string name = "IDText", string term = "Your ID") : base(name, "", Color.Transparent, Color.White.WithAlpha(0.12f))
    {
        _id = internalId;
        _term = term;
        CornerRadius = Theme.PillRadius;
        DisabledColor = Color.Transparent;
        Label!.FontSize = Theme.Caption;
        Label.RichText = false;
        Label.Color = Theme.TextOnDark;
        Clicked += CopyIDToClipboard;
    }

    public void UpdateIDText()
    {
        var format = ScriptLocalization.Get(_term) ?? "";
        Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, format.Length > 0 ? format : "{0}", _id());
    }

    public void CopyIDToClipboard()
    {
        if (!Interactable) return;
        Root?.Events.Clipboard?.SetText(_id());
        Interactable = false;
        Text = ScriptLocalization.Get("copied") ?? "";
        _copied = Tweens.DelayedCall(CopiedTime, () =>
        {
            UpdateIDText();
            Interactable = true;
        }, target: this);
    }

    protected override void OnActiveChanged()
    {
        if (Active) UpdateIDText();
        else if (_copied != null)
        {
            Tweens.Kill(this);
            Interactable = true;
        }
    }
}
