using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Game.Foundation.UI;

namespace Game.Foundation.Loading;

/// <summary>
/// What the player sees while the game loads: the background, the name spelled in letter tiles, the loading
/// message, the consent card when it is asked, and the two legal links. It outlives its loading screen by a
/// little: once released it stays until the main scene has a screen up, then fades out and removes itself, so
/// there is never an empty frame between the two.
/// </summary>
public sealed class LoadingView : Widget
{
    public const string GameName = "WORD WEAVE";
    public const float TileSize = 64, TileGap = 10, RowGap = 18;
    /// <summary>One wave of the tiles takes this long; each tile rises once per wave.</summary>
    public const float WavePeriod = 2.4f;

    private readonly CustomLoading _owner;
    private readonly Label _text;
    private readonly Widget _consent;
    private float _time;
    private bool _released;
    private float _fade = -1;

    public LoadingView(CustomLoading owner) : base("LoadingView")
    {
        _owner = owner;
        Stretch();
        RaycastTarget = true;
        Add(Theme.Background());
        Add(new Glow()).Place(new Vector2(0.5f), new Vector2(0, -110), new Vector2(520, 520), new Vector2(0.5f));

        var logo = Add(new Widget("Logo"));
        logo.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -110), new Vector2(540, TileSize * 2 + RowGap + 8));
        var rows = GameName.Split(' ');
        for (int r = 0; r < rows.Length; r++)
        {
            float width = rows[r].Length * TileSize + (rows[r].Length - 1) * TileGap;
            for (int i = 0; i < rows[r].Length; i++)
            {
                var tile = logo.Add(new LogoTile(rows[r][i], r * 4 + i));
                tile.Place(new Vector2(0.5f, 0), new Vector2(-width / 2 + i * (TileSize + TileGap) + TileSize / 2, r * (TileSize + RowGap) + TileSize / 2),
                    new Vector2(TileSize, TileSize), new Vector2(0.5f));
            }
        }

        _text = Add(new Label("LoadingText", owner.LoadingText, Theme.ButtonText, Theme.TextOnDark)
            { Align = TextAlign.Left, Wrap = false, Bold = true });
        _text.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 110), new Vector2(400, 36));

        _consent = Add(BuildConsent(owner));
        _consent.Active = false;

        var links = Add(new Widget("LegalLinks"));
        links.StretchBottom(48, 24, 24, 24);
        var privacy = links.Add(LinkButton("PrivacyButton", Term("Privacy policy", "Privacy policy")));
        privacy.Place(new Vector2(0.5f), new Vector2(-12, 0), new Vector2(230, 48), new Vector2(1, 0.5f));
        privacy.Clicked += owner.OnPrivacyClicked;
        if (privacy.Label != null) privacy.Label.Align = TextAlign.Right;
        var terms = links.Add(LinkButton("TermsButton", Term("Terms of use", "Terms of use")));
        terms.Place(new Vector2(0.5f), new Vector2(12, 0), new Vector2(230, 48), new Vector2(0, 0.5f));
        terms.Clicked += owner.OnTermsClicked;
        if (terms.Label != null) terms.Label.Align = TextAlign.Left;
        var dot = links.Add(new Label("LinkSeparator", "·", Theme.Body, Theme.TextOnDark.Fade(0.6f)));
        dot.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(24, 48));
    }

    /// <summary>The loading message as drawn.</summary>
    public string ShownText => _text.Text;

    public bool ConsentShown => _consent.ActiveInHierarchy;

    /// <summary>True once the view has begun to leave.</summary>
    public bool Leaving => _fade >= 0;

    /// <summary>Whether the main scene shows a screen the view may leave for; set by the bootstrap.</summary>
    public static Func<bool> FirstScreenUp { get; set; } = AlwaysUp;

    public static void ResetHooks() => FirstScreenUp = AlwaysUp;

    private static bool AlwaysUp() => true;

    /// <summary>The loading screen is gone: leave as soon as the first screen is up.</summary>
    public void Release() => _released = true;

    protected override void OnUpdate(UiFrame frame)
    {
        _time += frame.UnscaledDeltaTime;
        if (!_released)
        {
            _text.Text = _owner.LoadingText;
            _consent.Active = _owner.GdprQuestion?.ActiveSelf ?? false;
            KeepWordStill();
        }
        else if (_fade < 0 && FirstScreenUp())
        {
            _fade = 0;
            RaycastTarget = false;
            BlocksRaycasts = false;
            _consent.Active = false;
        }
        if (_fade >= 0)
        {
            _fade += frame.UnscaledDeltaTime;
            Alpha = 1 - Math.Clamp(_fade / Theme.ScreenLeave, 0, 1);
            if (_fade >= Theme.ScreenLeave) Destroy();
        }
    }

    /// <summary>Starts the text where the word without its dots is centred, so the dots grow without moving it.</summary>
    private void KeepWordStill()
    {
        var renderer = Root?.Renderer ?? UiRoot.FallbackMeasurer;
        var word = _text.Text.TrimEnd('.');
        float width = renderer.MeasureText(word, _text.FontSize, FontWeight.Bold).X;
        _text.AnchoredPosition = new Vector2(200 - width / 2, _text.AnchoredPosition.Y);
    }

    internal float TileLift(int index)
    {
        // Each tile rises once per wave, one after another, then rests; a slow, smooth motion.
        float phase = (_time / WavePeriod - index * 0.07f) % 1f;
        if (phase < 0) phase += 1;
        return phase < 0.25f ? 6 * MathF.Sin(phase / 0.25f * MathF.PI) : 0;
    }

    private static string Term(string term, string fallback) => GameLanguage.Term(term) is { Length: > 0 } t ? t : fallback;

    private static Button LinkButton(string name, string text)
    {
        var b = new Button(name, text, Color.Transparent, Theme.PanelOnDark);
        if (b.Label != null)
        {
            b.Label.Color = Theme.TextOnDark.Fade(0.75f);
            b.Label.Bold = false;
            b.Label.FontSize = Theme.Caption;
            b.Label.MaxFontSize = Theme.Caption;
        }
        b.CornerRadius = Theme.PillRadius;
        return b;
    }

    private static Widget BuildConsent(CustomLoading owner)
    {
        var panel = new Widget("ConsentPanel");
        panel.Stretch();
        panel.Add(Theme.Dim());
        var card = panel.Add(Theme.Card("ConsentCard", Theme.PopupWidth, 320));
        var title = card.Add(Theme.TitleLabel("ConsentTitle", Term("Consent title", "Your data")));
        title.StretchTop(40, 28, 24, 24);
        var message = card.Add(Theme.BodyLabel("ConsentMessage", Term("Consent message", "")));
        message.Stretch(28, 84, 28, 100);
        var accept = card.Add(Theme.PrimaryButton("AcceptButton", Term("Accept", "Accept")));
        accept.Place(new Vector2(0.5f, 1), new Vector2(6, -24), new Vector2(190, Theme.PrimaryButtonHeight), new Vector2(0, 1));
        accept.Clicked += () => owner.OnGDPRConsent(true);
        var decline = card.Add(Theme.QuietButton("DeclineButton", Term("Decline", "Decline")));
        decline.Place(new Vector2(0.5f, 1), new Vector2(-6, -24), new Vector2(190, Theme.PrimaryButtonHeight), new Vector2(1, 1));
        decline.Clicked += () => owner.OnGDPRConsent(false);
        return panel;
    }

    /// <summary>A soft light behind the name.</summary>
    private sealed class Glow : Widget
    {
        public Glow() : base("Glow") { }

        protected override void OnDraw(IRenderer r, float alpha)
        {
            var rect = Rect;
            float radius = Math.Min(rect.Width, rect.Height) / 2;
            for (int i = 0; i < 24; i++)
                r.FillCircle(rect.Center, radius * (1 - i / 25f), Color.White.Fade(0.0045f * alpha));
        }
    }

    /// <summary>A cream letter tile with its darker bottom edge, rising in the wave.</summary>
    private sealed class LogoTile : Widget
    {
        private readonly string _letter;
        private readonly int _index;

        public LogoTile(char letter, int index) : base("Tile" + letter + index)
        {
            _letter = letter.ToString();
            _index = index;
        }

        protected override void OnDraw(IRenderer r, float alpha)
        {
            float lift = (Parent?.Parent as LoadingView)?.TileLift(_index) ?? 0;
            var rect = Rect.Offset(0, -lift);
            r.FillShadow(Rect.Offset(0, 6), Theme.TileRadius, 12, Color.Black.Fade(0.25f * alpha));
            r.FillRoundedRect(rect.Offset(0, 4), Theme.TileRadius, Theme.TileEdge.Fade(alpha));
            r.FillRoundedRect(rect, Theme.TileRadius, Theme.TileFace.Fade(alpha));
            float size = rect.Height * 0.56f;
            var m = r.MeasureText(_letter, size, FontWeight.Bold);
            r.DrawText(_letter, new Vector2(rect.Center.X - m.X / 2, rect.Center.Y - m.Y / 2), size, FontWeight.Bold, Theme.TileLetter.Fade(alpha));
        }
    }
}
