using Engine.Rendering;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Foundation.UI;
using Game.MetaGame.Avatars;
using Game.Online.Profile;

namespace Game.MetaGame.Profile;

/// <summary>
/// The player's small round avatar in a screen's top bar; a tap opens the profile. It follows the signed-in
/// player's record, so a saved avatar shows here as soon as the record reports it.
/// </summary>
public sealed class ProfileButton : Button
{
    private string? _shownFor;
    private bool _shown;

    public ProfileButton(string name = "ProfileButton") : base(name, null, Theme.PanelOnDark, Color.White.WithAlpha(0.22f))
    {
        CornerRadius = Theme.PillRadius;
        SizeDelta = new System.Numerics.Vector2(Theme.MinTouchTarget, Theme.MinTouchTarget);
        Picture = Add(new Image(name + "Picture", Color.White) { PreserveAspect = true, RaycastTarget = false });
        Picture.Stretch(2, 2, 2, 2);
        Clicked += Open;
    }

    public Image Picture { get; }

    private void Open()
    {
        Game.Foundation.Audio.AudioManager.Instance?.PlayButtonClick();
        DialogManager.Instance?.Show(DialogType.PROFILE, 0, true, null, null, null);
    }

    protected override void OnUpdate(UiFrame frame)
    {
        var id = UserInfo.Me?.AvatarID;
        if (_shown && id == _shownFor) return;
        _shown = true;
        _shownFor = id;
        Picture.Texture = AvatarsManager.Instance.GetAvatar(id);
    }
}
