/*
 * Checks the profile editor, the card that shows a player and the label that copies the player's
 * id. The nested World puts a scene with trace dialogs for the menu and the shop under the editor,
 * resets the static stores and sets UserInfo.Me, which the editor reads when World.Open shows it.
 * Tests then roll avatars, type nicknames and press save or back, and judge the result by which
 * widgets are shown and which dialog ends on top. The card and the label are added straight to the
 * UI root.
 */
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.MetaGame.Avatars;
using Game.MetaGame.Profile;
using Game.Online.Profile;
using Game.Online.Sync;
using Game.Tests.Foundation;
using Game.Tests.Screens;

namespace Game.Tests.MetaGame;

[Collection(ScreensCollection.Name)]
public class ProfileScreenTests : GameTest
{
    private const string Saved = "001-001-001-000-001-001-001-002-002-001-001-002-002-001-002-002-001";

    private sealed class World : IDisposable
    {
        public readonly ScreenFixture F;
        public readonly DataManager Store;
        /// <summary>
        /// These take the place of the real screens: Below keeps the bundle it was resumed with,
        /// and Shop shows that a save was sent there to pay.
        /// </summary>
        public readonly TraceDialog Below = new("Below"), Shop = new("Shop");

        public World(string? avatar, string nick = "")
        {
            F = new ScreenFixture(register: m =>
            {
                m.Register(DialogType.MAIN, Below);
                m.Register(DialogType.SHOP, Shop);
                m.Register(DialogType.PROFILE, () => new ProfileDialog());
            });
            F.Settle();
            DataManager.ResetForTests();
            DataSyncManager.ResetForTests();
            Store = FoundationWorld.Store();
            Store.Update();
            // Set before Open is called, because the editor takes the saved avatar from here.
            UserInfo.Me = new UserInfo("uid1", "iid", nick, avatar, 0, 12, 0, true);
        }

        /// <summary>
        /// Without a bundle the editor is in its paid mode, where another roll carries the price; a
        /// bundle with PAID set to false turns that off.
        /// </summary>
        public ProfileDialog Open(DialogDataBundle? bundle = null)
        {
            F.Manager.Show(DialogType.PROFILE, 0, true, bundle, null, null);
            F.Settle();
            return (ProfileDialog)F.Manager.GetDialog(DialogType.PROFILE)!;
        }

        public void Dispose()
        {
            // UserInfo.Me is static, so the player would otherwise stay behind for the next test.
            UserInfo.Me = null;
            F.Dispose();
        }
    }

    /// <summary>
    /// Asks for the state in the hierarchy, so a widget whose parent is hidden does not count as
    /// shown.
    /// </summary>
    private static bool Shown(Widget w) => w.ActiveInHierarchy;

    [Fact]
    public void AFirstAvatarIsFreeAndASecondRollCarriesThePrice()
    {
        using var w = new World(avatar: null);
        var p = w.Open();
        Assert.True(AvatarsManager.Instance.CanBuild(p.AvatarID));
        // A player without an avatar gets a buildable one on opening, and the empty previous id
        // means there is nothing to return to, so the reset button stays hidden even after a roll.
        Assert.Equal("", p.PrevAvatarID);
        Assert.True(Shown(p.SaveButton));
        Assert.False(Shown(p.PriceText));

        p.OnGenerateAvatarClicked();
        Assert.True(Shown(p.PriceText));
        Assert.Equal(ProfileDialog.Price, p.PriceText.Price);
        Assert.False(Shown(p.ResetAvatarButton));

        // 25 coins do not pay 50: the shop opens and nothing is charged
        p.NicknameField.Text = "Wordy";
        // The world starts with an empty nickname, so a valid one is typed first; the save then
        // gets as far as the price instead of stopping at the nickname.
        p.OnSaveClicked();
        w.F.Settle();
        Assert.Equal(DialogType.SHOP, w.F.Manager.TopDialogType);
        Assert.Equal(25, w.Store.Coins);
    }

    [Fact]
    public void ResetAfterTwoRollsBringsBackTheSavedAvatarWithoutPrice()
    {
        using var w = new World(Saved, "Ann");
        var p = w.Open();
        Assert.Equal(Saved, p.AvatarID);
        Assert.False(Shown(p.SaveButton));
        // alone, the roll button stands under the avatar; beside the reset button the pair is centred and apart
        Assert.Equal(p.Avatar.Rect.Center.X, p.GenerateButton.Rect.Center.X, 0.5);
        p.OnGenerateAvatarClicked();
        // The second roll matters: reset must go back to the saved avatar, not to the result of
        // the first roll.
        p.OnGenerateAvatarClicked();
        Assert.True(Shown(p.ResetAvatarButton) && Shown(p.PriceText) && Shown(p.SaveButton));
        // Positions are compared only after settling, when the layout has made room for the reset
        // button.
        w.F.Settle();
        var (roll, reset) = (p.GenerateButton.Rect, p.ResetAvatarButton.Rect);
        Assert.True(roll.X + roll.Width <= reset.X, $"{roll} overlaps {reset}");
        // The middle of the pair runs from the left edge of the roll button to the right edge of
        // the reset button; 5.0 is the allowed difference.
        Assert.Equal(p.Avatar.Rect.Center.X, (roll.X + reset.X + reset.Width) / 2, 5.0);
        p.OnResetAvatarClicked();
        Assert.Equal(Saved, p.AvatarID);
        Assert.False(Shown(p.ResetAvatarButton) || Shown(p.PriceText) || Shown(p.SaveButton));
        w.F.Settle();
        Assert.Equal(p.Avatar.Rect.Center.X, p.GenerateButton.Rect.Center.X, 0.5);
    }

    [Fact]
    public void OpenedForTheFirstSetUpRollsAreFreeAndBackingOutSaysNotClosable()
    {
        using var w = new World(Saved, "Ann");
        var p = w.Open(new DialogDataBundle().Add(ProfileDialog.PAID, false));
        p.OnGenerateAvatarClicked();
        Assert.False(Shown(p.PriceText));
        Assert.False(p.NeedPay);
        p.OnBackPressed();
        w.F.Settle();
        // The default passed is true, so a missing bundle key fails as well; only an explicit
        // false passes.
        Assert.False(w.Below.LastResume!.GetBool(ProfileDialog.CLOSABLE, true));
    }

    [Fact]
    public void ATwoLetterNicknameIsRefusedWithTheMessage()
    {
        using var w = new World(Saved, "Ann");
        var p = w.Open();
        p.NicknameField.Text = "Al";
        // The changed name brings up the save button even though it is too short; the refusal
        // comes on the click.
        Assert.True(Shown(p.SaveButton));
        p.OnSaveClicked();
        Assert.True(Shown(p.RestrictionMessageText));
        Assert.Equal(DialogType.PROFILE, w.F.Manager.TopDialogType);
    }

    [Fact]
    public void AnotherPlayersNicknameIsShownCutAndAsPlainText()
    {
        using var w = new World(Saved);
        var card = new UserProfileView();
        w.F.Ui.Root.Add(card);
        card.Load(new UserInfo("x", "", "<color=red><size=90>Eve</size></color>\nand more", "junk", 0, 3, 2, false));
        Assert.False(card.NickNameText.RichText);
        // The raw name is longer than the limit, so the cut text has exactly the maximum length,
        // with its tags kept as plain characters.
        Assert.Equal(Nickname.MaxLength, card.NickNameText.Text.Length);
        Assert.DoesNotContain('\n', card.NickNameText.Text);
        // Two diplomas turn the first two of the three images into stars.
        Assert.Equal(new[] { true, true, false }, card.DiplomaImages.Select(d => d.Kind == Game.Foundation.UI.IconKind.Star));
        Assert.Equal("Professor", card.CustomText.Text);

        // The same card is loaded again, so nothing of the first player may remain. Rank 3 had a
        // title, whereas rank 40 is shown as a number.
        card.Load(new UserInfo("y", "", "", Saved, 0, 40, 0, false));
        Assert.Equal("No name", card.NickNameText.Text);
        Assert.Equal("Rank 40", card.CustomText.Text);
    }

    [Fact]
    public void TheIdLabelCopiesTheIdOnceASecondAndThenShowsItAgain()
    {
        using var w = new World(Saved);
        var clipboard = new MemoryClipboard();
        w.F.Ui.Events.Clipboard = clipboard;
        var label = new IDText(() => "ABC123");
        w.F.Ui.Root.Add(label);
        label.UpdateIDText();
        Assert.Equal("Your ID: ABC123", label.Text);
        label.CopyIDToClipboard();
        Assert.Equal("ABC123", clipboard.GetText());
        Assert.Equal("Copied", label.Text);
        // Other text is put on the clipboard so that a second copy would be noticed; within the
        // second, the click must leave it alone.
        clipboard.SetText("other");
        label.CopyIDToClipboard();
        Assert.Equal("other", clipboard.GetText());
        // 62 steps carry the label past its second, after which it shows the id and copies again.
        w.F.Step(62);
        Assert.Equal("Your ID: ABC123", label.Text);
        label.CopyIDToClipboard();
        Assert.Equal("ABC123", clipboard.GetText());
    }

    [Fact]
    public void TheIdOnTheProfileFollowsAnIdPulledWhileItIsUp()
    {
        using var w = new World(Saved);
        var p = w.Open();
        CX.DataManager.UserID = "FIRST1";
        p.IdLabel.UpdateIDText();
        CX.DataManager.UserID = "PULLED2";
        // The event's field is read by reflection because only its own class can raise it; the
        // field is null when nobody listens, and then nothing is called.
        RaiseIuidChanged();
        Assert.Equal("Your ID: PULLED2", p.IdLabel.Text);

        p.OnBackPressed();
        w.F.Settle();
        CX.DataManager.UserID = "LATER3";
        // A closed editor must no longer follow the event, so its label keeps the earlier id.
        RaiseIuidChanged();
        Assert.Equal("Your ID: PULLED2", p.IdLabel.Text);
    }

    // The sync raises it when a pulled profile brings its internal id.
    private static void RaiseIuidChanged() =>
        ((Action?)typeof(DataSyncManager).GetField(nameof(DataSyncManager.OnIuidIsChanged),
            System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null))?.Invoke();
}
