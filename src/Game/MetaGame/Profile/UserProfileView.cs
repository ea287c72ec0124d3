/*
 * Shows one player's record as a tappable card and keeps it in step with that record. Load stores
 * the record, subscribes to its OnDataChanged and draws at once; each later report runs
 * RefreshProfile, which redraws the whole card. Going inactive drops the subscription but keeps
 * the record, so becoming active again can restore it. The rule to keep is one subscription at
 * most, and only to the current record.
 */
using Engine.Rendering;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Localization;
using Game.Foundation.Screens;
using Game.Foundation.UI;
using Game.MetaGame.Ranks;
using Game.Online.Profile;

namespace Game.MetaGame.Profile;

/// <summary>
/// The profile card: avatar, nickname, rank title and diploma marks of one record, redrawn when the record
/// reports new data. A tap opens the profile screen.
/// </summary>
public sealed class UserProfileView : Button
{
    /// <summary>
    /// Equal to RankSettlement.MaxDiplomas, so a full set of diplomas fills the row; the two
    /// constants are separate and must change together.
    /// </summary>
    public const int DiplomaSlots = 3;
    private UserInfo? _userInfo;

    public UserProfileView(string name = "UserProfileView") : base(name, null, Theme.PanelOnDark, Color.White.WithAlpha(0.2f))
    {
        CornerRadius = Theme.PanelRadius;
        SizeDelta = new System.Numerics.Vector2(300, 96);
        AvatarView = Add(new AvatarView(name + "Avatar"));
        AvatarView.Place(new(0, 0.5f), new(8, 0), new(80, 80), new(0, 0.5f));
        // Plain text, since a nickname is another player's input and its markup must not be
        // interpreted.
        NickNameText = Add(new Label(name + "Nick", "", Theme.Body, Theme.TextOnDark) { Bold = true, RichText = false, Ellipsis = true, Align = TextAlign.Left });
        NickNameText.StretchTop(28, 14, 100, 8);
        CustomText = Add(new Label(name + "RankTitle", "", Theme.Caption, Theme.TextOnDark.Fade(0.8f)) { RichText = false, Ellipsis = true, Align = TextAlign.Left });
        CustomText.StretchTop(22, 42, 100, 8);
        for (int i = 0; i < DiplomaSlots; i++)
        {
            // Slots 22 wide at a step of 26 start at x 100, 126 and 152, in line with the texts,
            // which also begin at 100, just past the avatar's right edge at 88.
            var slot = Add(new IconView(name + "Diploma" + i, IconKind.StarDisabled));
            slot.Place(new(0, 1), new(100 + i * 26, -10), new(22, 22), new(0, 1));
            DiplomaImages.Add(slot);
        }
        Clicked += OpenProfile;
    }

    public AvatarView AvatarView { get; }
    public Label NickNameText { get; }
    public Label CustomText { get; }
    public List<IconView> DiplomaImages { get; } = new();
    public UserInfo? UserInfo => _userInfo;

    public void Load(UserInfo user)
    {
        // Leaves the previous record first; otherwise its reports would still redraw this card,
        // and loading the same record twice would redraw it twice per report.
        if (_userInfo != null) _userInfo.OnDataChanged -= RefreshProfile;
        _userInfo = user;
        user.OnDataChanged += RefreshProfile;
        RefreshProfile();
    }

    public void RefreshProfile()
    {
        // Nothing to draw before the first Load.
        if (_userInfo is not { } user) return;
        var rank = RankSOData.Default.Find(user.Rank);
        AvatarView.Load(user);
        CustomText.Text = RankName(rank);
        var nick = Nickname.Clean(user.NickName);
        // Tested after cleaning, so a nickname made only of control characters also gets the
        // "no_name" text.
        NickNameText.Text = nick.Length > 0 ? nick : ScriptLocalization.Get("no_name") ?? "";
        PrepareDiplomaImages(user.Diplomas);
    }

    /// <summary>The rank's name; the fallback entry's term takes the rank number.</summary>
    public static string RankName(RankConfig rank)
    {
        // A rank outside the catalogue, such as 15, uses the fallback term with the number in its
        // slot; if that term has no text, the bare "15" is shown. An ordinary rank with no text
        // gives an empty string.
        var text = ScriptLocalization.Get(rank.LocalizationTerm) ?? "";
        return rank.LocalizationTerm == RankSOData.FallbackTerm
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, text.Length > 0 ? text : "{0}", rank.RankNumber)
            : text;
    }

    public void PrepareDiplomaImages(int number)
    {
        // With number 2, slots 0 and 1 are lit and slot 2 is not. Values above the slot count
        // light the whole row, and zero or less lights none.
        for (int i = 0; i < DiplomaImages.Count; i++) DiplomaImages[i].Kind = i < number ? IconKind.Star : IconKind.StarDisabled;
    }

    public void SetOnlineStatus(bool isOnline) => AvatarView.SetOnlineStatus(isOnline);

    public void OpenProfile()
    {
        DialogManager.Instance?.Show(DialogType.PROFILE, 0, true, null, null, null);
        Game.Foundation.Audio.AudioManager.Instance?.PlayButtonClick();
    }

    protected override void OnActiveChanged()
    {
        if (!Active && _userInfo != null) _userInfo.OnDataChanged -= RefreshProfile;
        else if (Active && _userInfo != null)
        {
            // Removed before being added because Load may already have subscribed; removing a
            // handler that is not there does nothing.
            _userInfo.OnDataChanged -= RefreshProfile;
            _userInfo.OnDataChanged += RefreshProfile;
        }
    }
}
