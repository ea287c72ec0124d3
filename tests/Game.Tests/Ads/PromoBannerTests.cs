/*
 * Checks which promo banner is picked for a placement, what a click on it does and when it hides
 * or tries again. Banners writes the remote values, CustomAdsManager chooses among the names by
 * their stored show counts, and FirebaseAdBanner loads, shows and handles the click. Each test
 * builds its AdsWorld first, since that clears the remote values, and replaces OpenUrl where it
 * needs to see which links are opened.
 */
using Engine.Storage;
using Game.Ads;
using Game.Foundation;
using Game.Tests.Screens;

namespace Game.Tests.Ads;

[Collection(ScreensCollection.Name)]
public class PromoBannerTests : GameTest
{
    private const string Place = "main_menu";

    /// <summary>
    /// Values add up within one world: a second call for the same banner replaces only the keys it
    /// names and keeps the others.
    /// </summary>
    private static void Banners(string names, params (string Name, string Suffix, object Value)[] values)
    {
        AdsWorld.Remote("promo_placement_banners_" + Place, names);
        foreach (var (name, suffix, value) in values) AdsWorld.Remote("promo_banner_" + name + "_" + suffix, value);
    }

    /// <summary>
    /// With counts 5, 1 and 0, only B and C are below two. With 5, 7 and 2 none is, as 2 itself is
    /// no longer below, so all three are eligible again.
    /// </summary>
    [Theory]
    [InlineData(5, 1, 0, "B,C")]
    [InlineData(5, 7, 2, "A,B,C")]
    public void BannersShownLessThanTwiceArePickedFirst(int a, int b, int c, string expected)
    {
        using var w = new AdsWorld(start: false);
        Banners("A|B, C");
        Prefs.SetInt("banner_showed_main_menu_A", a);
        Prefs.SetInt("banner_showed_main_menu_B", b);
        Prefs.SetInt("banner_showed_main_menu_C", c);
        Assert.Equal(expected.Split(','), CustomAdsManager.EligibleBanners(Place).Order());
    }

    [Fact]
    public void ACoinBannerPaysItsFirstClickOnceThenHidesAndIsNotPickedAgain()
    {
        using var w = new AdsWorld(start: false);
        CustomAdsManager.Init();
        // The background colour is given as bare hex digits and is used, FFAA00 being 255, 170, 0.
        // The button colour has a leading # and the default colour is expected in its place.
        Banners("gift,plain", ("gift", "title", "Try our puzzles"), ("gift", "coins", 12), ("gift", "bg_color", "FFAA00"),
            ("gift", "btn_color", "#FFAA00"), ("gift", "button_text", "Play"), ("gift", "url", "https://wordweave.example/more"), ("plain", "title", "More"));
        var opened = new List<string>();
        Game.Foundation.Screens.ScreenServices.OpenUrl = opened.Add;
        var banner = w.Meta.Screens.Ui.Root.Add(new FirebaseAdBanner(Place));
        // Three earlier shows take "plain" out of the first choice, which leaves "gift" as the
        // only possible pick. This has to be stored before Load.
        Prefs.SetInt("banner_showed_main_menu_plain", 3);
        banner.Load();
        w.Step(0.1f);
        Assert.True(banner.IsShown);
        Assert.Equal("gift", banner.CurrentBannerName);
        Assert.Equal(new Engine.Rendering.Color(255, 170, 0, 255), banner.BgImage.Color);
        Assert.Equal(Game.Foundation.UI.ColorsManager.DefaultBtnColor, banner.BtnImage.NormalColor);
        int coins = w.Coins;
        // The second click opens the link again but must not add another 12 coins.
        banner.BtnImage.Click();
        banner.BtnImage.Click();
        Assert.Equal(coins + 12, w.Coins);
        // The paid banner stays for about a second: it is still there after 0.9 s and gone after
        // 1.1 s.
        w.Step(0.9f);
        Assert.True(banner.IsShown);
        w.Step(0.2f);
        Assert.False(banner.IsShown);
        Assert.Equal(new[] { "https://wordweave.example/more", "https://wordweave.example/more" }, opened);
        // "plain" has been shown three times and is still returned, because the paid banner is
        // left out and no less-shown one remains.
        Assert.Equal(new[] { "plain" }, CustomAdsManager.EligibleBanners(Place));
    }

    [Fact]
    public void ABannerWithNothingToShowIsRetriedAndAnUnsafeLinkIsNotOpened()
    {
        using var w = new AdsWorld(start: false);
        CustomAdsManager.Init();
        Banners("empty", ("empty", "url", "file:///etc/passwd"));
        var opened = new List<string>();
        Game.Foundation.Screens.ScreenServices.OpenUrl = opened.Add;
        var banner = w.Meta.Screens.Ui.Root.Add(new FirebaseAdBanner(Place));
        banner.Load();
        w.Step(0.1f);
        Assert.False(banner.IsShown);
        // Only a title is added here. The file link set earlier is still in force, so the click
        // below really tests that it is refused.
        Banners("empty", ("empty", "title", "Now with a title"));
        w.Step(5f);
        Assert.True(banner.IsShown);
        banner.Click();
        Assert.Empty(opened);
    }
}
