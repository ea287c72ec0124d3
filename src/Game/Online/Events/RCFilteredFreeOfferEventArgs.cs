using Game.Foundation;
using Game.Foundation.Screens;
using Services.Database;

namespace Game.Online.Events;

/// <summary>
/// A free offer of coins from the server, shown on the free-offer screen, which pays it. Never marked on the
/// server: once shown its id is refused for the rest of the run, and the next run may show it again by its rules.
/// </summary>
public sealed class RCFilteredFreeOfferEventArgs : RCFilteredOfferEventArgs
{
    private bool _altruistic;

    public RCFilteredFreeOfferEventArgs(DataSnapshot record) : base(record)
    {
        IsCommon = record.HasChild("type") && Text(record.Child("type")) == "FREE_OFFER";
    }

    public int Reward => _reward;
    public bool Altruistic => _altruistic;

    public override void Load()
    {
        base.Load();
        var r = _snapshot!;
        if (r.HasChild("reward_" + ResourceItem.Coin)) _reward = Int(r, "reward_" + ResourceItem.Coin);
        if (r.HasChild("altruistic")) _altruistic = Bool(r, "altruistic");
    }

    public override void Process()
    {
        base.Process();
        var bundle = ShowBundle(ID)
            .Add("title", _title).Add("message", _message)
            .Add("offer_id", OfferKey).Add("offer_group", _offerGroup)
            .Add("altruistic", _altruistic).Add("coins_reward", _reward)
            .Add("accept_text", _acceptButton).Add("decline_text", _declineButton);
        if (_snapshot!.HasChild("url")) bundle.Add("url", Text(_snapshot.Child("url")));
        if (_spriteKey.Length > 0) bundle.Add("sprite_key", _spriteKey);
        DialogManager.Instance?.Show(DialogType.FREE_OFFER, 0, true, bundle);
    }
}
