using System.Globalization;
using System.Numerics;
using Engine.Rendering;
using Engine.Tweens;
using Engine.UI;

namespace Game.Foundation.UI;

/// <summary>
/// The player's coins in a pill: the coin, the count in bold and, when given somewhere to buy more, a "+" button.
/// A gain counts up with a small burst and a pulse; a spend, the first count and a count shown while hidden
/// change at once.
/// </summary>
public sealed class CoinChip : Panel
{
    // Wide enough for five digits at the smallest size beside the coin and the "+".
    public const float Width = 120;
    private const float CoinSize = 26, PlusSize = 26, PlusInset = 6, Inset = 8, Gap = 4;
    private const float PulseAmount = 0.12f, PulseDuration = 0.25f;

    private int _shown = -1, _balance = -1;

    /// <param name="onAdd">Where the "+" leads (the shop); without it the chip has no button.</param>
    public CoinChip(string name = "CoinsChip", Action? onAdd = null) : base(name, Theme.PanelOnDark)
    {
        CornerRadius = Theme.PillRadius;
        Shadow = false;
        SizeDelta = new Vector2(Width, Theme.ChipHeight);
        Coin = Add(new IconView("CoinIcon", IconKind.Coin));
        Coin.Place(new Vector2(0, 0.5f), new Vector2(Inset, 0), new Vector2(CoinSize, CoinSize), new Vector2(0, 0.5f));
        Value = Add(new Label("CoinsValue", "", Theme.Body, Theme.TextOnDark) { Bold = true, Align = TextAlign.Left, BestFit = true, MinFontSize = Theme.Caption, MaxFontSize = Theme.Body });
        Value.Stretch(Inset + CoinSize + Gap, 0, onAdd != null ? PlusInset + PlusSize + Gap : Inset, 0);
        Burst = Add(new ParticleEmitter("CoinBurst") { Colors = new[] { Theme.Gold, Theme.Hint, Color.White }, Shape = ParticleShape.Circle, StartSize = 10 });
        Burst.Place(new Vector2(0, 0.5f), new Vector2(Inset + CoinSize / 2, 0), new Vector2(10, 10));
        if (onAdd == null) return;
        AddButton = Add(new Button("ShopButton", "+", Theme.Primary, Theme.PrimaryPressed) { CornerRadius = Theme.PillRadius });
        AddButton.Place(new Vector2(1, 0.5f), new Vector2(-PlusInset, 0), new Vector2(PlusSize, PlusSize), new Vector2(1, 0.5f));
        AddButton.Clicked += onAdd;
    }

    public IconView Coin { get; }
    public Label Value { get; }
    public ParticleEmitter Burst { get; }
    /// <summary>The "+" button, when the chip has one.</summary>
    public Button? AddButton { get; }

    /// <summary>The count on the chip, coins still in flight left out (-1 before the first).</summary>
    public int Shown => _shown;

    /// <summary>Coins already in the balance that are still flying toward the chip, so not yet counted on it.</summary>
    public int InFlight { get; private set; }

    /// <summary>Where flying coins land: the middle of the coin.</summary>
    public Vector2 CoinCentre => Coin.Rect.Center;

    /// <summary>
    /// Shows a new balance: counted up with a burst and a pulse when it grew on screen, else at once. It takes
    /// the store's coin event as it stands (<c>DataManager.OnCoinsChanged += chip.Show</c>, and <c>-=</c> to stop).
    /// </summary>
    public void Show(int coins)
    {
        _balance = coins;
        Display(coins - InFlight);
    }

    /// <summary>
    /// Holds back coins that are about to fly here: the chip goes on showing the balance without them.
    /// <paramref name="balance"/> is the store's balance with them, which the store announces only at the end of
    /// the frame; without it the chip would count down by the coins and back up before they land.
    /// </summary>
    public void Await(int coins, int balance)
    {
        if (coins <= 0) return;
        InFlight += coins;
        _balance = balance;
        Display(_balance - InFlight);
    }

    /// <summary>A flying coin carrying <paramref name="coins"/> has landed: they count up on the chip.</summary>
    public void Land(int coins)
    {
        InFlight = Math.Max(0, InFlight - coins);
        if (_balance >= 0) Display(_balance - InFlight);
    }

    /// <summary>Drops what is still in flight (the flight was cut short) and shows the balance as it stands.</summary>
    public void ClearInFlight()
    {
        InFlight = 0;
        if (_balance >= 0) Display(_balance);
    }

    private void Display(int coins)
    {
        Value.Tweens.Kill(Value);
        int from = _shown;
        _shown = coins;
        if (coins <= from || from < 0 || !ActiveInHierarchy)
        {
            Value.Text = coins.ToString(CultureInfo.InvariantCulture);
            return;
        }
        Value.CountTo(from, coins, Theme.CountUp);
        Burst.Burst(6);
        Pulse();
    }

    /// <summary>Swells and settles back at the resting scale, even when gains come quicker than the pulse.</summary>
    public void Pulse() => this.Punch(PulseAmount, PulseDuration);
}
