using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Localization;
using Game.Foundation.Screens;
using Game.Foundation.UI;
using Game.MetaGame.Avatars;
using Game.MetaGame.Counters;
using Game.Online.Database;
using Game.Online.Profile;
using Game.Online.RemoteConfig;
using Game.Online.Sync;
using Trace = Game.Foundation.Debugging.Console;

namespace Game.MetaGame.Profile;

/// <summary>
/// The player's own profile: nickname, gender and avatar. A player without an avatar is shown a random one at
/// once, free; every later roll costs the remote "change_avatar_price" in coins, charged only when the save has
/// reached the profile record. Opened with "paid" false (the first set-up before a duel or a tournament), rolls
/// and saves are free, and backing out tells the screen below with "closable" false.
/// </summary>
public sealed partial class ProfileDialog : Dialog
{
    public const int MIN_NICKNAME_LENGTH = Nickname.MinLength;
    public const string PAID = "paid", CLOSABLE = "closable";
    public const string Purpose = "avatar_changed";

    private bool _closable = true, _paid = true, _needPay;
    /// <summary>The picture of the last roll: not cached, so this screen lets it go when it is replaced.</summary>
    private Engine.Rendering.ITexture? _rolled;

    public ProfileDialog() : base("ProfileDialog") => BuildLayout();

    public string AvatarID { get; private set; } = "";
    public string PrevAvatarID { get; private set; } = "";
    public bool NeedPay => _needPay;
    public bool Paid => _paid;

    public static int Price => Math.Max(0, RCManager.GetInt(RCManager.CHANGE_AVATAR_PRICE, 50));

    private string SavedNick => UserInfo.Me?.NickName ?? "";

    public bool DataChanged => AvatarID != PrevAvatarID || NicknameField.Text != SavedNick;
    public bool CanResetAvatar => PrevAvatarID.Length > 0 && AvatarID != PrevAvatarID;

    public override void Show(DialogDataBundle? bundle)
    {
        base.Show(bundle);
        if (isHiding) return;
        ApplyTexts();
        SaveButton.Active = false;
        ShowResetAvatar(false);
        RestrictionMessageText.Active = false;
        _paid = _closable = bundle == null || !bundle.HasBool(PAID) || bundle.GetBool(PAID);
        _needPay = false;
        PriceText.Price = Price;
        PriceText.Active = false;
        Coins.StartFollowing();
        IdLabel.UpdateIDText();
        // A pull of another device's copy brings that account's id while the screen may be up.
        DataSyncManager.OnIuidIsChanged -= IdLabel.UpdateIDText;
        DataSyncManager.OnIuidIsChanged += IdLabel.UpdateIDText;

        var me = UserInfo.Me;
        NicknameField.Text = Nickname.Clean(me?.NickName);
        // An id from the record that cannot be shown counts as none: the player gets a fresh avatar.
        var saved = me?.AvatarID;
        PrevAvatarID = AvatarsManager.Instance.CanBuild(saved) ? saved! : "";
        AvatarID = PrevAvatarID;
        if (AvatarID.Length == 0)
        {
            Roll();
            SaveButton.Active = true;
        }
        else ShowSaved();
    }

    private void ShowSaved()
    {
        Avatar.ShowAvatar(AvatarID);
        _rolled?.Dispose();
        _rolled = null;
    }

    public override void Hide(DialogDataBundle? bundle)
    {
        Coins.StopFollowing();
        DataSyncManager.OnIuidIsChanged -= IdLabel.UpdateIDText;
        base.Hide(bundle);
    }

    public void OnGenerateAvatarClicked()
    {
        PlayButtonClickSound();
        Roll();
        SaveButton.Active = DataChanged;
        ShowResetAvatar(CanResetAvatar);
        if (_paid) _needPay = AvatarID != PrevAvatarID;
        PriceText.Active = _needPay;
    }

    public void OnResetAvatarClicked()
    {
        PlayButtonClickSound();
        AvatarID = PrevAvatarID;
        ShowSaved();
        SaveButton.Active = DataChanged;
        ShowResetAvatar(CanResetAvatar);
        _needPay = false;
        PriceText.Active = false;
    }

    public void OnNicknameChanged(string _)
    {
        SaveButton.Active = DataChanged;
        RestrictionMessageText.Active = false;
    }

    public void OnSaveClicked()
    {
        PlayButtonClickSound();
        var nick = NicknameField.Text;
        if (nick.Length < MIN_NICKNAME_LENGTH)
        {
            RestrictionMessageText.Active = true;
            return;
        }
        if (_paid && _needPay && (DataManager.Instance?.Coins ?? 0) < Price)
        {
            Manager?.Show(DialogType.SHOP, 0, true, null, null, null);
            return;
        }
        if (UserInfo.Me is not { } me || !FirebaseDBManager.Inited)
        {
            Trace.Log("Profile updating error.");
            return;
        }
        var update = new Dictionary<string, object?>();
        if (AvatarID.Length > 0) update[UserInfo.AvatarIdKey] = AvatarID;
        update[UserInfo.NickKey] = Nickname.Clean(nick);
        update[UserInfo.MaleKey] = MaleToggle.IsOn;
        update[UserInfo.InternalIdKey] = CX.DataManager.UserID;
        bool charge = _paid && _needPay;
        SaveButton.Interactable = false;
        FirebaseDBManager.DB.GetReference("users/" + me.ID + "/").UpdateChildren(update, r =>
        {
            SaveButton.Interactable = true;
            if (r.Cancelled) Trace.Log("Profile updating canceled.");
            else if (!r.Ok) Trace.Log("Profile updating error.");
            else
            {
                if (charge) DataManager.Instance?.IncCoins(-Price, Purpose);
                Manager?.Hide(1, false, null, null);
                Trace.Log("Profile updated!");
            }
        });
    }

    public void OnCloseClicked() => OnBackPressed();

    public override void OnBackPressed()
    {
        PlayButtonClickSound();
        Manager?.Hide(1, false, new DialogDataBundle().Add(CLOSABLE, _closable), null);
    }

    private void Roll()
    {
        AvatarsManager.Instance.GenerateRandomAvatar(MaleToggle.IsOn, (texture, id) =>
        {
            AvatarID = id;
            Avatar.Picture.Texture = texture;
            _rolled?.Dispose();
            _rolled = texture;
        });
    }
}
