/*
 * Draws one player of a tournament room as a row. The constructor lays out empty labels and a
 * white avatar image, and Set then fills them from a place, a score and a profile record; the
 * picture arrives through a callback from the avatar manager.
 */
using System.Globalization;
using System.Numerics;
using Engine.UI;
using Game.Foundation.UI;
using Game.MetaGame.Avatars;
using Game.Online.Profile;

namespace Game.Competitive.Tournaments;

/// <summary>One row of the room leaderboard: place, avatar, nickname and best score; the player's own row is marked.</summary>
public sealed class LeaderboardItem : Panel
{
    public const float Height = 60;

    public LeaderboardItem(string name) : base(name, Theme.Panel)
    {
        CornerRadius = Theme.ButtonRadius;
        Position = Add(new Label("Position", "", Theme.Body, Theme.TextOnPanel) { Bold = true });
        Position.Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(40, 40), new Vector2(0, 0.5f));
        Avatar = Add(new Image("Avatar", Engine.Rendering.Color.White) { CornerRadius = Theme.PillRadius, PreserveAspect = true });
        Avatar.Place(new Vector2(0, 0.5f), new Vector2(52, 0), new Vector2(48, 48), new Vector2(0, 0.5f));
        NickName = Add(new Label("NickName", "", Theme.Body, Theme.TextOnPanel) { BestFit = true, MinFontSize = 12, MaxFontSize = Theme.Body, Align = TextAlign.Left });
        NickName.Place(new Vector2(0, 0.5f), new Vector2(112, 0), new Vector2(260, 40), new Vector2(0, 0.5f));
        Score = Add(new Label("Score", "", Theme.Body, Theme.TextOnPanel) { Bold = true, Align = TextAlign.Right });
        Score.Place(new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(96, 40), new Vector2(1, 0.5f));
    }

    public string UserID { get; private set; } = "";
    public Label Position { get; }
    public Label NickName { get; }
    public Label Score { get; }
    public Image Avatar { get; }

    /// <summary>
    /// The index counts from 0 and is shown from 1, so index 0 reads "1". The colour is set in both
    /// cases, so a row that is set again for another player loses the gold mark.
    /// </summary>
    public void Set(int index, int score, UserInfo user)
    {
        UserID = user.ID;
        Position.Text = (index + 1).ToString(CultureInfo.InvariantCulture);
        NickName.Text = user.NickName;
        Score.Text = score.ToString(CultureInfo.InvariantCulture);
        Color = user.IsMe ? Theme.Gold : Theme.Panel;
        // The picture may come after a reload of the leaderboard has destroyed this row, so the
        // callback checks before it touches the image.
        AvatarsManager.Instance.GenerateAvatar(user.AvatarID, t =>
        {
            if (!IsDestroyed) Avatar.Texture = t;
        }, null);
    }
}
