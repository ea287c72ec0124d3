using System.Numerics;
using Engine.Tweens;
using Engine.UI;

namespace Game.Foundation.UI;

/// <summary>
/// Gold discs flying from a reward into a <see cref="CoinChip"/>: up to ten coins share the amount, and each
/// counts its share up on the chip as it lands. The balance is the store's business; the flight only draws it,
/// so the caller holds the amount on the chip with <see cref="CoinChip.Await"/> before or as it credits it.
/// </summary>
public static class CoinFlight
{
    public const int MaxCoins = 10;
    public const float FlightSeconds = 0.6f, Stagger = 0.1f;

    /// <summary>The last coin lands this long after the flight starts.</summary>
    public static float Duration(int coins) => coins <= 0 ? 0 : Stagger * Math.Min(coins, MaxCoins) + FlightSeconds;

    /// <summary>How <paramref name="coins"/> split over the flying discs: near-equal, the larger shares last, adding up to the amount.</summary>
    public static int[] Shares(int coins)
    {
        if (coins <= 0) return Array.Empty<int>();
        int count = Math.Min(coins, MaxCoins), remaining = coins;
        var shares = new int[count];
        for (int i = 0; i < count; i++)
        {
            shares[i] = remaining / (count - i);
            remaining -= shares[i];
        }
        return shares;
    }

    /// <summary>
    /// Flies <paramref name="coins"/> from <paramref name="from"/> (screen position) to the chip's coin, drawn on
    /// <paramref name="host"/>. A coin cut short by its host closing still lands its share on the chip.
    /// </summary>
    public static void Fly(Widget host, CoinChip chip, Vector2 from, int coins)
    {
        var shares = Shares(coins);
        if (shares.Length == 0) return;
        if (!host.ActiveInHierarchy)
        {
            chip.Land(coins);
            return;
        }
        var origin = host.Rect.Position;
        var to = chip.CoinCentre;
        for (int i = 0; i < shares.Length; i++)
        {
            int share = shares[i];
            var coin = host.Add(new Image("FlyingCoin", Theme.Gold) { CornerRadius = Theme.PillRadius, OutlineColor = Theme.GoldOutline });
            coin.Place(Vector2.Zero, from - origin, new Vector2(22, 22), new Vector2(0.5f));
            coin.Alpha = 0;
            // the first coin made leaves last, so the pile empties from the top
            float delay = (shares.Length - 1 - i) * Stagger + Stagger;
            var spread = new Vector2((i % 2 == 0 ? -1 : 1) * (10 + 6 * i), -20 - 4 * i);
            bool landed = false;
            void Land()
            {
                if (landed) return;
                landed = true;
                chip.Land(share);
                coin.Destroy();
            }
            coin.Tweens.Custom(FlightSeconds, p =>
            {
                coin.Alpha = 1;
                // out to the side first, then in to the counter
                var mid = from + spread * 2;
                var a = Vector2.Lerp(from, mid, p);
                var b = Vector2.Lerp(mid, to, p);
                coin.AnchoredPosition = Vector2.Lerp(a, b, p) - origin;
                coin.Scale = new Vector2(1 - 0.3f * p);
            }, null, coin).SetEase(Ease.InOutQuad).SetDelay(delay).OnComplete(Land).OnKill(Land);
        }
    }
}
