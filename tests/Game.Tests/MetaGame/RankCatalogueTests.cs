/*
 * Checks that the default catalogue covers ranks 1 to 12, then builds a small one to show how Find
 * treats a duplicate number and a missing one.
 */
using Engine.Rendering;
using Game.MetaGame.Ranks;

namespace Game.Tests.MetaGame;

public class RankCatalogueTests : GameTest
{
    [Fact]
    public void EveryRankHasItsOwnEntryTheFirstOfTwinsWinsAndAMissingRankGetsThePlainOne()
    {
        Assert.Equal(Enumerable.Range(1, 12), RankSOData.Default.RankConfigs.Select(c => c.RankNumber).Order());
        Assert.All(RankSOData.Default.RankConfigs, c => Assert.Equal("Rank name " + c.RankNumber, c.LocalizationTerm));

        var icon = new RankIcon(Color.White, Color.Black);
        // Two entries share number 5, and Find has to return the earlier one.
        var catalogue = new RankSOData(new[] { new RankConfig(5, "first", icon, icon), new RankConfig(5, "second", icon, icon) });
        Assert.Equal("first", catalogue.Find(5).LocalizationTerm);
        var missing = catalogue.Find(7);
        // The replacement keeps the number asked for, 7, and takes only its term and icon from the
        // fallback.
        Assert.Equal((7, RankSOData.FallbackTerm), (missing.RankNumber, missing.LocalizationTerm));
        Assert.Same(RankSOData.PlainIcon, missing.SmallIcon);
    }
}
