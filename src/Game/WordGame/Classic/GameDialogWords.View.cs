using System.Numerics;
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
        RewardsManager.AddCoinsCounter(View, CoinsChip);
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

    /// <summary>Rewards stop flying here when the screen goes.</summary>
    protected override void OnDestroyed()
    {
        RewardsManager.RemoveCoinsCounter(CoinsChip);
        base.OnDestroyed();
    }
}
