/*
 * Checks what the level screen reports to analytics when it is first activated. The stored
 * StartedAmount becomes the key of the event's single parameter, padded to at least four digits
 * (37 gives game_started_0037), and the same count is its value, as a long.
 */
using Engine.Storage;
using Game.Online.Analytics;

namespace Game.Tests.Classic;

[Collection(Game.Tests.WordGame.WordEngineCollection.Name)]
public class ScreenAnalyticsTests : GameTest
{
    [Theory]
    [InlineData(1, "game_started_0001")]
    [InlineData(37, "game_started_0037")]
    [InlineData(12345, "game_started_12345")]
    public void TheFirstActivationInARunReportsHowManyRunsThePlayerHasHad(int started, string label)
    {
        using var h = new ClassicHarness();
        Prefs.SetInt("StartedAmount", started);
        h.Screen.FirstActivation();

        var e = Assert.Single(AndroidIosFirebaseAnalyticsManager.RecordedEvents, e => e.Name == "main_menu_data");
        Assert.Equal(new KeyValuePair<string, object>(label, (long)started), Assert.Single(e.Parameters));
    }
}
