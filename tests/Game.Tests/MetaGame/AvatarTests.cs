/*
 * Checks avatar ids and the pictures built from them: parsing, layer order, tinting, the circular
 * cut, caching of failures, fallback to the default, random ids, and the view and editor that use
 * them. An id is 17 numbers joined by dashes, counted from one, which AvatarId.Split turns into
 * zero-based indices for AvatarsManager. Drawing tests use the small parts in Fixture, which meet
 * at one spot so that a single pixel tells which layer is on top. The other tests use the built
 * default art.
 */
using Engine.Rendering;
using Game.Foundation.UI;
using Game.MetaGame.Avatars;
using Game.MetaGame.Profile;
using Game.Online.Profile;
using Game.Online.RemoteConfig;
using Game.Tests.Foundation;

namespace Game.Tests.MetaGame;

/// <summary>
/// Keeps these tests from running in parallel with others in the collection, as they share the
/// sprite cache, the remote config and the manager instance.
/// </summary>
[Collection(FoundationWorld.Name)]
public class AvatarTests : GameTest
{
    public AvatarTests()
    {
        // Runs after the base constructor has reset the hooks.
        FoundationWorld.Reset();
        // Pictures are cached by id alone, and the tests use the same ids with different art, so a
        // picture left over from one test would be returned in another.
        SpritesManager.ClearForTests();
    }

    private const string Default = AvatarId.BuiltInDefault;

    /// <summary>
    /// Readable means at least 17 non-empty parts made only of digits. Signs, spaces, letters and
    /// markup are refused, although a plain integer parser would accept "+01" or " 01". A doubled
    /// dash gives an empty piece that does not count, leaving 16.
    /// </summary>
    [Theory]
    [InlineData(Default, true)]
    [InlineData(Default + "-005", true)] // parts past the 17th are ignored
    [InlineData("003-007-004", false)]
    [InlineData("003-007-004-001-009-002-002-002-002-011-002-002-001-001-004-004", false)]
    [InlineData("003-007-004-001-009-002-002-002-002-011-002-002-001-001-004--004", false)] // an empty piece is dropped
    [InlineData("003-007-004-001-009-002-002-002-002-011-002-002-001-001-004-004-0a1", false)]
    [InlineData("003-007-004-001-009-002-002-002-002-011-002-002-001-001-004-004-+01", false)]
    [InlineData("003-007-004-001-009-002-002-002-002-011-002-002-001-001-004-004- 01", false)]
    [InlineData("003-007-004-001-009-002-002-002-002-011-002-002-001-001-004-004-001<b>", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void IdsFromOutsideAreReadOnlyWhenWellFormed(string? id, bool readable) =>
        Assert.Equal(readable, AvatarId.TryRead(id) != null);

    [Fact]
    public void AnOverlongIdIsRefusedUnreadAndPartsOutsideTheTablesCannotBeBuilt()
    {
        var manager = new AvatarsManager(DefaultAvatarArt.Build());
        // Thirty parts are refused, although a single part beyond the 17th is only ignored.
        Assert.Null(AvatarId.TryRead(string.Join("-", Enumerable.Repeat("001", 30))));
        Assert.True(manager.CanBuild(Default));
        // Both ids are well formed, but 999 lies beyond the clothing table and 000 in the first
        // position points before the start of its table.
        Assert.False(manager.CanBuild("003-999-004-001-009-002-002-002-002-011-002-002-001-001-004-004-001"));
        Assert.False(manager.CanBuild("000-007-004-001-009-002-002-002-002-011-002-002-001-001-004-004-001"));
        // Split takes one off each number: 003-007-004-001-009 becomes 2, 6, 3, 0, 8.
        Assert.Equal(new[] { 2, 6, 3, 0, 8 }, AvatarId.Split(Default)![..5]);
    }

    [Fact]
    public void LayersComeInTheirOrderAndTheLastOneDrawnIsOnTop()
    {
        var manager = new AvatarsManager(Fixture.Art());
        // male, graphic shirt, short hair with its accessory, facial hair, sunglasses
        var id = "001-002-001-001-001-001-001-002-002-001-001-001-001-001-001-001-001";
        Assert.Equal(new[] { "Body", "Nose", "Graphic Shirt", "Graphic", "Mouth", "Eyes", "Brows", "Short", "Short Extra", "Beard", "Glasses" },
            manager.Layers(AvatarId.Split(id)!).Select(l => l.Part.Name));
        Assert.Equal(Fixture.Glasses, Spot(manager, id));
        // Position 15 is now 2, which leaves out the sunglasses. The beard is then on top, a white
        // part that takes the hair colour.
        Assert.Equal(Fixture.HairColor, Spot(manager, "001-002-001-001-001-001-001-002-002-001-001-001-001-001-002-001-001"));
        // the short hair's accessory is drawn over the hair
        Assert.Equal(Fixture.Extra, Spot(manager, "001-002-001-001-001-001-001-002-002-001-001-002-001-001-002-001-001"));
    }

    [Theory]
    [InlineData("001-001-001-001-001-001-001-001-002-001-001-002-002-001-002-002-001", "Long", false)] // only the graphic shirt reads position 4
    [InlineData("001-001-001-000-001-001-001-003-002-001-001-001-001-001-002-001-001", "Long", false)] // 3 is female: no facial hair
    [InlineData("001-001-001-000-001-001-001-002-001-001-001-002-001-001-001-001-001", "Eyepatch", true)] // no sunglasses over it
    [InlineData("001-001-001-000-001-001-001-001-002-002-002-002-001-001-002-001-001", "Garland", true)] // never tinted
    public void NamedPartsChangeWhatIsDrawn(string id, string top, bool ownColour)
    {
        // The ids still contain numbers for the parts that must not appear. The second has 001 at
        // position 12, which gives a man a beard, but its position 8 makes the avatar female.
        var manager = new AvatarsManager(Fixture.Art());
        var layers = manager.Layers(AvatarId.Split(id)!);
        Assert.Equal(top, layers.Last().Part.Name);
        Assert.DoesNotContain(layers, l => l.Part.Name == "Graphic");
        if (ownColour) Assert.Equal(Fixture.Own, Spot(manager, id));
        else Assert.Equal(Fixture.HairColor, Spot(manager, id));
    }

    [Fact]
    public void BlazersAreNeverTinted()
    {
        var manager = new AvatarsManager(Fixture.Art());
        var blazer = manager.Layers(AvatarId.Split("001-003-002-000-001-001-001-001-002-001-001-002-002-001-002-002-001")!);
        // The same colour number, 002, tints the crew shirt with the second clothes colour but
        // leaves the blazer without a tint.
        Assert.Null(blazer.Single(l => l.Part.Name == "Blazer Jacket").Tint);
        var crew = manager.Layers(AvatarId.Split("001-001-002-000-001-001-001-001-002-001-001-002-002-001-002-002-001")!);
        Assert.Equal(new Color(255, 0, 255), crew.Single(l => l.Part.Name == "Crew").Tint);
    }

    [Fact]
    public void TheCircleCutsTheBottomRowsWhileHairAboveThemMayReachPastIt()
    {
        var manager = new AvatarsManager(Fixture.Art());
        ITexture? picture = null;
        manager.GenerateAvatar("001-001-001-000-001-001-001-002-002-001-001-002-002-001-002-002-001", t => picture = t, null);
        Assert.NotNull(picture);
        // Coordinates count from the bottom. The disk has a radius of 40 around the centre and so
        // spans columns 24 to 103, which puts column 2 outside it on any row.
        Assert.Equal(0, Pixel(picture!, 2, 10).A); // the body in the bottom rows, outside the circle
        Assert.Equal(255, Pixel(picture!, 64, 30).A); // the body inside the circle
        Assert.Equal(255, Pixel(picture!, 2, Fixture.Shift + 1).A); // the hair above the cut, outside the circle
        // The exact edge of the cut: row 43 is still masked by the circle and row 44 is the first
        // that is not.
        Assert.Equal(0, Pixel(picture!, 2, 43).A);
        Assert.Equal(255, Pixel(picture!, 2, 44).A);
    }

    [Fact]
    public void AFailedBuildIsRememberedAndAnUnshowableIdShowsTheDefaultAvatar()
    {
        var manager = new AvatarsManager(DefaultAvatarArt.Build());
        const string bad = "003-999-004-001-009-002-002-002-002-011-002-002-001-001-004-004-001";
        int calls = 0;
        manager.GenerateAvatar(bad, _ => calls++, () => calls++);
        int builds = manager.Builds;
        manager.GenerateAvatar(bad, _ => calls++, () => calls++);
        // Neither callback runs for a well-formed id that cannot be built, on the first or the
        // second request. Only the cache entry records the failure.
        Assert.Equal(0, calls);
        Assert.True(SpritesManager.ContainsImage(bad));
        // The second request is answered from that entry without another build.
        Assert.Equal(builds, manager.Builds);

        bool failed = false;
        // A malformed id does call the failure callback.
        manager.GenerateAvatar("003-007-004", null, () => failed = true);
        Assert.True(failed);

        var picture = manager.GetAvatar(Default);
        Assert.NotNull(picture);
        Assert.Same(picture, manager.GetAvatar(bad));
        Assert.Same(picture, manager.GetAvatar("<color=red>x</color>"));
        Assert.Same(picture, manager.GetAvatar(null));
        // Four lookups cost a single build: the default picture is made once and shared by the
        // unbuildable, malformed and null ids.
        Assert.Equal(builds + 1, manager.Builds);
    }

    [Fact]
    public void ABadRemoteDefaultIdFallsBackToTheBuiltInOne()
    {
        var manager = new AvatarsManager(DefaultAvatarArt.Build());
        // Two parts are too few to be read, so the manager must not pass this value on.
        RCManager.RC.SetDefaultsAsync(new[] { new KeyValuePair<string, object>(RCManager.AVATAR_DEFAULT_ID, "001-999") }).Wait();
        Assert.Equal(Default, manager.DefaultId);
        RCManager.RC.SetDefaultsAsync(new[] { new KeyValuePair<string, object>(RCManager.AVATAR_DEFAULT_ID, "001-001-001-000-001-001-001-002-002-001-001-002-002-001-002-002-001") }).Wait();
        Assert.StartsWith("001-001-001-000", manager.DefaultId);
    }

    [Fact]
    public void RandomAvatarsKeepTheFixedRangesOfTheirSwitches()
    {
        var manager = new AvatarsManager(DefaultAvatarArt.Build());
        // A fixed seed, so a failing id comes up again on the next run.
        var rng = new Random(3);
        for (int n = 0; n < 300; n++)
        {
            bool male = n % 2 == 0;
            var id = manager.RandomAvatarId(male, rng);
            var p = id.Split('-').Select(int.Parse).ToArray();
            Assert.True(manager.CanBuild(id), id);
            // The array counts from zero, so p[7] is position 8, the switch between male (2) and
            // female (1).
            Assert.Equal(male ? 2 : 1, p[7]);
            Assert.InRange(p[8], 1, male ? 5 : 7);
            Assert.Equal(1, p[16]);
            Assert.InRange(p[11], 1, 2);
            Assert.InRange(p[14], 1, 4);
            if (p[8] == 1) Assert.Equal(1, p[10]);
            // Without facial hair, and for all female avatars, the facial hair fields repeat the
            // switch and the value of p[10], so they hold no unrelated random numbers.
            if (p[11] == 2 || !male) Assert.Equal((p[11], p[10]), (p[12], p[13]));
            // Any value but 1 at p[14] means no sunglasses, and p[15] then repeats it.
            if (p[14] != 1) Assert.Equal(p[14], p[15]);
            // Only the graphic shirt has a graphic, so other clothing must hold 0 there. The
            // clothing number counts from one, hence the minus one.
            if (manager.Art.Clothing[p[1] - 1].Name != "Graphic Shirt") Assert.Equal(0, p[3]);
        }
    }

    [Fact]
    public void AReusedAvatarViewNeverKeepsThePreviousPlayersPicture()
    {
        var view = new AvatarView();
        var someone = "001-001-001-000-001-001-001-002-002-001-001-002-002-001-002-002-001";
        view.Load(new UserInfo("a", "", "Ann", someone, 0, 12, 0, true));
        var first = view.Picture.Texture;
        // The second player's id cannot be read, so the view must fall to the default picture and
        // not leave Ann's in place.
        view.Load(new UserInfo("b", "", "Bob", "not an id", 0, 12, 0, true));
        Assert.NotSame(first, view.Picture.Texture);
        Assert.Same(AvatarsManager.Instance.GetAvatar(null), view.Picture.Texture);
        Assert.Equal(AvatarsManager.Instance.DefaultId, view.ShownAvatarId);
    }

    [Fact]
    public void TheConstructorStartsAtTheFirstPartsWrapsAtBothEndsAndDrawsNoFacialHair()
    {
        var robot = new PhotoRobot(random: new Random(1));
        var p = robot.CurrentId.Split('-');
        // Starts as a male avatar (002 at position 8) with the first entry of the tables before
        // it.
        Assert.Equal(new[] { "001", "001", "001", "001", "001", "001", "001", "002" }, p[..8]);
        Assert.Equal(("002", "001", "001", "001"), (p[11], p[12], p[13], p[16]));
        Assert.InRange(int.Parse(p[8]), 2, 5);

        // One step back from index 0 wraps to the last short hair, and one step forward from there
        // wraps to 0 again.
        robot.Move(PhotoRobot.Step.Hair, -1);
        Assert.Equal(AvatarsManager.Instance.Art.ShortHairs.Count - 1, robot.Index(PhotoRobot.Step.Hair));
        robot.Move(PhotoRobot.Step.Hair, 1);
        Assert.Equal(0, robot.Index(PhotoRobot.Step.Hair));
        Assert.True(AvatarsManager.Instance.CanBuild(robot.CurrentId));
        Assert.Equal(robot.CurrentId, robot.AvatarView.ShownAvatarId);
    }

    /// <summary>
    /// Texture rows count from the top, so in a picture 128 high, row 10 from the bottom is row
    /// 117.
    /// </summary>
    private static Color Pixel(ITexture t, int x, int yFromBottom) => t.GetPixel(x, t.Height - 1 - yFromBottom);

    /// <summary>
    /// The picture is asserted right after the request, so this relies on GenerateAvatar calling
    /// back before it returns. The pixel lies one row above the shift shared by the small parts.
    /// </summary>
    private static Color Spot(AvatarsManager manager, string id)
    {
        ITexture? picture = null;
        manager.GenerateAvatar(id, t => picture = t, null);
        Assert.NotNull(picture);
        return Pixel(picture!, 64, Fixture.Shift + 1);
    }

    /// <summary>
    /// Tiny parts: a full-size white body, a full-width hair strip, and 4 × 4 squares of their own colours, all
    /// meeting at one spot above the circle's cut, so the spot shows whichever layer was drawn last.
    /// </summary>
    private static class Fixture
    {
        /// <summary>
        /// Must stay above the cut at row 44, otherwise the circle's mask would affect the spot.
        /// </summary>
        public const int Shift = 60;
        /// <summary>
        /// The colours differ from one another, so the one found at the spot names its layer.
        /// </summary>
        public static readonly Color Skin = new(200, 150, 100), HairColor = new(40, 200, 40), Glasses = new(10, 10, 250),
            Extra = new(250, 250, 0), Own = new(120, 60, 200), Circle = new(30, 90, 160);

        private static AvatarPart Square(string name, Color c) => AvatarPart.Solid(name, 4, 4, c);

        public static AvatarArt Art()
        {
            // Only the alpha byte is set, and 1 is enough to count as inside: the body still comes
            // out fully opaque there.
            var disk = new AvatarPart("Circle", 128, 128);
            for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
                if ((x - 63.5f) * (x - 63.5f) + (y - 63.5f) * (y - 63.5f) <= 40 * 40) disk.Pixels[(y * 128 + x) * 4 + 3] = 1;
            var white = Color.White;
            // White parts show their tint unchanged, which lets Spot compare against HairColor
            // exactly. Parts in a colour of their own reveal a tint applied by mistake. The two
            // null accessories pair with the two long hairs and mean that neither has one.
            return new AvatarArt
            {
                SkinColors = { Skin }, HairsColors = { HairColor, new Color(0, 0, 0) }, ClothesColors = { new Color(0, 120, 255), new Color(255, 0, 255) },
                CircleColors = { Circle },
                NoseShift = Shift, LongHairsShift = Shift, FacialHairsShift = Shift, MouthShift = Shift, EyesShift = Shift,
                SunglassesShift = Shift, EyebrowShift = Shift, ClosingShift = Shift, ClosingGraphicsShift = Shift,
                Body = AvatarPart.Solid("Body", 128, 128, white),
                Circle = disk,
                Nose = Square("Nose", new Color(1, 2, 3)),
                Clothing = { Square("Crew", white), Square("Graphic Shirt", white), Square("Blazer Jacket", Own) },
                ClothingGraphics = { Square("Graphic", new Color(5, 5, 5)) },
                Mouth = { Square("Mouth", new Color(250, 0, 0)) },
                Eyes = { Square("Eyes", new Color(6, 6, 6)) },
                Eyebrows = { Square("Brows", new Color(7, 7, 7)) },
                ShortHairs = { AvatarPart.Solid("Short", 128, 4, white) },
                ShortHairAccessories = { Square("Short Extra", Extra) },
                LongHairs = { AvatarPart.Solid("Long", 128, 4, white), Square("Garland", Own) },
                LongHairAccessories = { null, null },
                MaleAccessories = { Square("Eyepatch", Own) },
                FemaleAccessories = { Square("Hat", Own) },
                FacialHairs = { Square("Beard", white) },
                Sunglasses = { Square("Glasses", Glasses) },
            };
        }
    }
}
