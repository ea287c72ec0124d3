using Engine.Rendering;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.UI;
using Game.MetaGame.Avatars;
using Game.MetaGame.Ranks;
using Game.Online.Profile;

namespace Game.MetaGame.Profile;

/// <summary>
/// A player's round picture with the rank badge and an online dot. The local player's badge follows the rank
/// stored on this device; another player's, the rank in their record.
/// </summary>
public sealed class AvatarView : Widget
{
    public AvatarView(string name = "AvatarView", bool withRank = true) : base(name)
    {
        SizeDelta = new System.Numerics.Vector2(AvatarsManager.Size, AvatarsManager.Size);
        Picture = Add(new Image(name + "Picture", Color.White) { PreserveAspect = true, RaycastTarget = false });
        Picture.Stretch();
        if (withRank)
        {
            RankIcon = Add(new RankBadge(name + "Rank"));
            RankIcon.Place(new(1, 1), new(0, 0), new(36, 36), new(1, 1));
        }
        OnlineIndicator = Add(new Image(name + "Online", Theme.Positive) { CornerRadius = 999, OutlineColor = Color.White, OutlineWidth = 3 });
        OnlineIndicator.Place(new(0, 1), new(6, -6), new(18, 18), new(0, 1));
        OnlineIndicator.Active = false;
    }

    public Image Picture { get; }
    public RankBadge? RankIcon { get; }
    public Image OnlineIndicator { get; }

    /// <summary>The avatar id shown now (after falling back to the default for an id that cannot be shown).</summary>
    public string? ShownAvatarId { get; private set; }

    public void Load(UserInfo user)
    {
        int rank = user.IsMe ? DataManager.Rank : user.Rank;
        RankIcon?.Show(RankSOData.Default.Find(rank));
        ShowAvatar(user.AvatarID);
    }

    /// <summary>
    /// Shows an id's picture. The old picture goes first, so a reused row never shows the previous player; an id
    /// that cannot be built shows the default avatar.
    /// </summary>
    public void ShowAvatar(string? avatarId)
    {
        Picture.Texture = null;
        var manager = AvatarsManager.Instance;
        Picture.Texture = manager.GetAvatar(avatarId);
        ShownAvatarId = manager.CanBuild(avatarId) ? avatarId : manager.DefaultId;
    }

    public void SetOnlineStatus(bool isOnline) => OnlineIndicator.Active = isOnline;
}
