using System.Numerics;
using Engine.Tweens;
using Engine.UI;
using Game.Foundation.UI;
using Game.MetaGame;
using Game.WordGame.LetterRow;

namespace Game.WordGame.Classic;

/// <summary>The classic screen's own widgets: the priced hint, the key with its cooldown, help, and the coin reward button.</summary>
public partial class GameDialogWords : NumberedLevelScreen
{
    public GameDialogWords() : base("GameDialogWords")
    {
        var helps = PlayLayout.Helps(HelpsRow, Term, OnHintClicked, OnKeyClicked, OnHelpClicked);
        (HintPrice, KeyCooldownButton, KeyPrice) = (helps.HintPrice, helps.Key, helps.KeyPrice);

        RewardView = View.Add(new RewardView("RewardView"));
        RewardView.Place(new Vector2(1, 0), new Vector2(-16, 68), new Vector2(96, 44), new Vector2(1, 0));
        RewardsManager.CoinsFlying = FlyCoins;
    }

    public PriceChip HintPrice { get; }
    public PriceChip KeyPrice { get; }
    public CooldownButton KeyCooldownButton { get; }
    public RewardView RewardView { get; }

    /// <summary>The controls each in-game tutorial step lifts: the pick, the stars and next level, the paid helps.</summary>
    public IEnumerable<Widget> TutorialTargets(int step) => step switch
    {
        1 => new Widget[] { ActualWord.UseSubmitButton ? ActualWord.SubmitContainer : ActualWord.AloneText, ActualWordPickable },
        2 => new Widget[] { StarsRow, ActualLevelWidget },
        3 => new Widget[] { HelpsRow },
        _ => Array.Empty<Widget>(),
    };

    /// <summary>Gold discs fly from a reward to the coin counter, the last landing as the coins are credited.</summary>
    private void FlyCoins(Vector2 from, int count)
    {
        if (!ActiveInHierarchy) return;
        var origin = View.Rect.Position;
        var to = CoinsChip.CoinCentre;
        float land = count * 0.1f;
        for (int i = 0; i < count; i++)
        {
            var coin = View.Add(new Image("FlyingCoin", Theme.Gold) { CornerRadius = Theme.PillRadius, OutlineColor = Theme.GoldOutline });
            coin.Place(Vector2.Zero, from - origin, new Vector2(22, 22), new Vector2(0.5f));
            coin.Alpha = 0;
            float delay = i * 0.05f;
            var spread = new Vector2((i % 2 == 0 ? -1 : 1) * (10 + 6 * i), -20 - 4 * i);
            coin.Tweens.Custom(Math.Max(0.2f, land - delay), p =>
            {
                coin.Alpha = 1;
                // out to the side first, then in to the counter
                var mid = from + spread * 2;
                var a = Vector2.Lerp(from, mid, p);
                var b = Vector2.Lerp(mid, to, p);
                coin.AnchoredPosition = Vector2.Lerp(a, b, p) - origin;
                coin.Scale = new Vector2(1 - 0.3f * p);
            }, null, coin).SetEase(Ease.InOutQuad).SetDelay(delay).OnComplete(coin.Destroy).OnKill(coin.Destroy);
        }
    }

    /// <summary>The flying-coins hook ends with the screen.</summary>
    protected override void OnDestroyed()
    {
        if (RewardsManager.CoinsFlying == FlyCoins) RewardsManager.ResetHooks();
        base.OnDestroyed();
    }
}
