/*
 * Checks what the analytics manager passes to its two outlets, typed events and JSON metrics. Each
 * test installs a new recording, sends something through the static manager and reads what
 * arrived. The tests cover the name filters, the conversion of parameters, the naming of hits, and
 * the queue that holds events until the dependency check is done.
 */
using Game.Foundation;
using Game.Online.Analytics;
using Game.Tests.Foundation;

namespace Game.Tests.Online;

[Collection(FoundationWorld.Name)]
public sealed class AnalyticsSinkTests : GameTest
{
    private static TelemetryRecording Fresh() => TelemetryRecording.Install();

    /// <summary>
    /// The black list beats the default and also the white list; the white list beats a default of
    /// off. A list may be an object with "Items" or a bare array. Text that is not JSON counts as
    /// an empty list, so the default decides.
    /// </summary>
    [Theory]
    [InlineData("{\"Items\":[\"noisy\"]}", "", "noisy", true, false)]
    [InlineData("[\"noisy\"]", "", "noisy", true, false)]
    [InlineData("", "", "quiet", false, false)]
    [InlineData("", "{\"Items\":[\"quiet\"]}", "quiet", false, true)]
    [InlineData("{\"Items\":[\"quiet\"]}", "{\"Items\":[\"quiet\"]}", "quiet", false, false)]
    [InlineData("not json", "", "other", true, true)]
    public void FiltersDecideWhetherAnEventGoesAnywhere(string black, string white, string name, bool enabledByDefault, bool sent)
    {
        var r = Fresh();
        AndroidIosFirebaseAnalyticsManager.UpdateFilters(black, white);
        AndroidIosFirebaseAnalyticsManager.SendEvent(name, new Dictionary<string, object?> { ["a"] = 1 }, enabledByDefault);
        // Both outlets must agree: an event that is filtered out may not turn up as a metric
        // either.
        Assert.Equal(sent, r.Events.Any(e => e.Name == name));
        Assert.Equal(sent, r.Metrics.Any(e => e.Name == name));
    }

    [Fact]
    public void ParametersAreTypedForAnalyticsAndWrittenAsJsonForMetrics()
    {
        var r = Fresh();
        // One value for each kind of conversion. 1.5 and 2.25 are exact in binary, so the
        // comparisons below need no tolerance.
        AndroidIosFirebaseAnalyticsManager.SendEvent("typed", new Dictionary<string, object?>
        {
            ["i"] = 3, ["b"] = (byte)2, ["u"] = 7u, ["f"] = 1.5f, ["m"] = 2.25m, ["e"] = ResourceItem.Coin, ["n"] = null, ["s"] = "x",
        }, true);
        var p = r.Events.Single().Params.ToDictionary(kv => kv.Key, kv => kv.Value);
        // Whole numbers of any width here arrive as long, and float and decimal as double.
        Assert.Equal(3L, p["i"]);
        Assert.Equal(2L, p["b"]);
        Assert.Equal(7L, p["u"]);
        Assert.Equal(1.5, p["f"]);
        Assert.Equal(2.25, p["m"]);
        // The two outlets differ for enums and null: analytics gets the texts "Coin" and "null",
        // while the JSON below has the number 1 and a real null.
        Assert.Equal("Coin", p["e"]);
        Assert.Equal("null", p["n"]);
        Assert.Equal("x", p["s"]);
        Assert.Equal("{\"i\":3,\"b\":2,\"u\":7,\"f\":1.5,\"m\":2.25,\"e\":1,\"n\":null,\"s\":\"x\"}", r.Metrics.Single().Json);
    }

    [Fact]
    public void AHitIsNamedByCategoryAndActionWithOneIntegerParameter()
    {
        var r = Fresh();
        AndroidIosFirebaseAnalyticsManager.SendEventHit("custom_ad_banner_show", "menu", "promo1", 3);
        var e = Assert.Single(r.Events);
        // Category and action are joined by an underscore. The label becomes the parameter's name,
        // and its value is widened to long.
        Assert.Equal("custom_ad_banner_show_menu", e.Name);
        Assert.Equal(new KeyValuePair<string, object?>("promo1", 3L), Assert.Single(e.Params));
    }

    [Fact]
    public void AScreenHitGoesOutWhateverTheFiltersSay()
    {
        var r = Fresh();
        // The title and both event names are put on the black list, so a filter applied to any of
        // them would show up here.
        AndroidIosFirebaseAnalyticsManager.UpdateFilters("{\"Items\":[\"GAME\",\"open_screen\",\"screen_view\"]}", "");
        AndroidIosFirebaseAnalyticsManager.SendScreenHit("GAME");
        Assert.Equal(new[] { "GAME" }, r.Screens);
        Assert.Equal(("open_screen", "{\"title\":\"GAME\"}"), Assert.Single(r.Metrics));
        // The screen goes to the recording's own screen list and must not be sent as an ordinary
        // event too.
        Assert.Empty(r.Events);
    }

    [Fact]
    public void EventsSentBeforeTheDependencyCheckAreHeldNotLost()
    {
        var r = Fresh();
        bool checkedYet = false;
        // The manager asks through this delegate, and the captured variable lets the test change
        // the answer later.
        AndroidIosFirebaseAnalyticsManager.DependencyChecked = () => checkedYet;
        using var host = FoundationWorld.Host();
        AndroidIosFirebaseAnalyticsManager.SendEvent("early", "a", 1);
        // Three frames give the queue the chance to send too early.
        host.StepFrames(3);
        Assert.Empty(r.Events);
        checkedYet = true;
        // One frame after the check has passed is enough to send the held event, and it goes out
        // only once.
        host.StepFrames(1);
        Assert.Equal("early", Assert.Single(r.Events).Name);
    }
}
