/*
 * Checks the texts, addresses and side effects of sharing: mail escaping, the fact and level
 * texts, the clipboard notice and the opening of web pages. Tests that need localization, remote
 * configuration or the UI build an EventsFixture first, while the escaping theory works on plain
 * strings.
 */
using Engine.UI;
using Game.Foundation.Localization;
using Game.Foundation.UI;
using Game.Online.RemoteConfig;
using Game.Online.Share;
using Game.Tests.Screens;

namespace Game.Tests.Events;

[Collection(ScreensCollection.Name)]
public sealed class ShareTests : GameTest
{
    /// <summary>
    /// Escapes use lower-case hex over UTF-8 bytes, so each Cyrillic letter becomes two groups. A
    /// blank turns into %20 and a real plus into %2b, which keeps the two apart.
    /// </summary>
    [Theory]
    [InlineData("Suggest a word", "Suggest%20a%20word")]
    [InlineData("a+b & c=d", "a%2bb%20%26%20c%3dd")]
    [InlineData("Слово", "%d0%a1%d0%bb%d0%be%d0%b2%d0%be")]
    public void MailTextsAreEscapedWithBlanksAsPercentTwenty(string text, string escaped)
    {
        Assert.Equal(escaped, CXShareManager.MyEscapeURL(text));
        // The address itself stays unescaped, and an empty body still leaves "&body=" at the end.
        Assert.Equal("mailto:help@wordweave.example?subject=" + escaped + "&body=", CXShareManager.FeedbackMailAddress("help@wordweave.example", text, ""));
    }

    [Fact]
    public void AFactGetsTheInvitationLineOnlyWhenAsked()
    {
        using var f = new EventsFixture();
        Assert.Equal("Owls can't roll their eyes.", ShareManager.FactText("Owls can't roll their eyes.", false));
        var withLink = ShareManager.FactText("Owls can't roll their eyes.", true).Split('\n');
        Assert.Equal(2, withLink.Length);
        Assert.Equal(string.Format(ScriptLocalization.Get("Play LINK")!, ShareManager.UNIVERSAL_GAME_URL), withLink[1]);
        // An empty address would pass the comparison above, because both sides would lack it.
        Assert.NotEqual("", ShareManager.UNIVERSAL_GAME_URL);
    }

    /// <summary>
    /// An empty address text falls back to the configured SHARE_LINK. Attribute values must be
    /// constants, so the row holds a placeholder that is replaced at run time. The word goes in as
    /// "lamp" and comes out in capitals, and 1 gives "word" where 7 gives "words".
    /// </summary>
    [Theory]
    [InlineData("", 1, "I found 1 word in the word LAMP! Play too: SHARE_LINK")]
    [InlineData("https://wordweave.example/short", 7, "I found 7 words in the word LAMP! Play too: https://wordweave.example/short")]
    public void TheLevelShareCarriesTheFoundWordsTheWordAndTheGamesLink(string urlText, int found, string expected)
    {
        using var f = new EventsFixture();
        var rc = new RCManager();
        rc.FillDefaults();
        RCManager.RC.SetDefaultsAsync(rc.Defaults.Append(new KeyValuePair<string, object>(CXShareManager.SHARE_GAME_URL_TEXT, urlText)).ToList()).Wait();
        var link = RCManager.GetString(RCManager.SHARE_LINK);
        Assert.NotEqual("", link);
        Assert.Equal(expected.Replace("SHARE_LINK", link, StringComparison.Ordinal), ShareManager.LevelText(found, "lamp", CXShareManager.GetShareGameURLText()));
    }

    [Fact]
    public void SharingPutsTheTextOnTheClipboardAndSaysSo()
    {
        using var f = new EventsFixture();
        ShareManager.ShareTextDefault("A fact", addLink: false);
        // The in-memory clipboard keeps the test off the system's own.
        var clipboard = Assert.IsType<MemoryClipboard>(UiSystem.Current!.Root.Events.Clipboard);
        Assert.Equal("A fact", clipboard.Text);
        Assert.Equal(ScriptLocalization.Get(CXShareManager.CopiedTerm), ShortMessage.Showing);
        // Runs two seconds past the display time, so the notice must be gone.
        f.Seconds(ShortMessage.ShowSeconds + 2);
        Assert.Null(ShortMessage.Showing);
    }

    [Fact]
    public void OnlyWebAddressesOpenAndTheRateButtonSendsItsHit()
    {
        using var f = new EventsFixture();
        var opened = new List<string>();
        // Collects the addresses in a list instead of opening them.
        Game.Foundation.Loading.CustomLoading.OpenUrl = opened.Add;
        CXShareManager.OpenURL("javascript:alert(1)");
        CXShareManager.OpenURL("file:///etc/passwd");
        CXShareManager.OpenURL("https://wordweave.example/privacy");
        CXShareManager.RateGameImmediately("shop");
        // The javascript and file addresses must be missing, and the rate button adds the store
        // address last.
        Assert.Equal(new[] { "https://wordweave.example/privacy", RCManager.GetString(RCManager.GOOGLE_PLAY_URL) }, opened);
        // The place given to the rate call is looked up as a parameter's key, not as its value.
        Assert.Contains(Game.Online.Analytics.AndroidIosFirebaseAnalyticsManager.RecordedEvents, e => e.Name == "rate" && e.Parameters.Any(p => p.Key == "shop"));
    }
}
