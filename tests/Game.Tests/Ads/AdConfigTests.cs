/*
 * Checks how an ad configuration turns a revenue estimate into an ad unit and a placement into a
 * show interval, and how the ad manager keeps that estimate. The first tests work on AdConfig
 * objects alone, built by Config or parsed from JSON. The later ones create an AdsWorld without
 * starting it, because the estimate, the show indexes and the remote values are static state that
 * the world resets.
 */
using Engine.Storage;
using Game.Ads;
using Game.Online.RemoteConfig;
using Game.Tests.Screens;
using static Game.Ads.AdConfig;

namespace Game.Tests.Ads;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which the static ad manager, preferences
/// and remote values need.
/// </summary>
[Collection(ScreensCollection.Name)]
public class AdConfigTests : GameTest
{
    private static AdConfig Config(params (string Unit, AdType Type, float Floor)[] units)
    {
        var c = new AdConfig();
        foreach (var (unit, type, floor) in units) c.adUnitCeilings.Add(new AdUnitCeiling { adUnit = unit, adType = type, eCPMFloor = floor });
        return c;
    }

    /// <summary>
    /// The floors are deliberately out of order and mixed with other types, and two rewarded units
    /// share floor 0, where the first one listed is expected to win.
    /// </summary>
    private static readonly AdConfig ThreeFloors = Config(("i10", AdType.INTERSTITIAL, 10), ("r5", AdType.REWARDED_VIDEO, 5),
        ("r10", AdType.REWARDED_VIDEO, 10), ("b0", AdType.BANNER, 0), ("r0", AdType.REWARDED_VIDEO, 0), ("r0b", AdType.REWARDED_VIDEO, 0));

    /// <summary>
    /// A floor counts as reached when the estimate equals it: 5 gives r5, and 7 also gives r5
    /// because 10 is out of reach. A negative or NaN estimate reaches no floor and ends at the
    /// zero-floor unit.
    /// </summary>
    [Theory]
    [InlineData(0f, "r0")]
    [InlineData(7f, "r5")]
    [InlineData(5f, "r5")]
    [InlineData(3f, "r0")]
    [InlineData(12f, "r10")]
    [InlineData(-1f, "r0")]
    [InlineData(float.NaN, "r0")]
    public void TheUnitIsTheHighestFloorTheEstimateReaches(float estimate, string unit) =>
        Assert.Equal(unit, ThreeFloors.GetAdUnit(AdType.REWARDED_VIDEO, estimate));

    /// <summary>
    /// An estimate of 0 finds no rewarded unit here, yet 3, below both floors, still gets r10. A
    /// type with no units gives null however high the estimate, so callers must expect null.
    /// </summary>
    [Fact]
    public void WithoutAZeroFloorOnlyAnEstimateChoosesAndItsTypeAlone()
    {
        var c = Config(("r10", AdType.REWARDED_VIDEO, 10), ("r5", AdType.REWARDED_VIDEO, 5), ("i0", AdType.INTERSTITIAL, 0));
        Assert.Null(c.GetAdUnit(AdType.REWARDED_VIDEO, 0));
        Assert.Equal("r10", c.GetAdUnit(AdType.REWARDED_VIDEO, 3));
        Assert.Null(c.GetAdUnit(AdType.MREC, 100));
        Assert.Equal("i0", c.GetAdUnit(AdType.INTERSTITIAL, 50));
    }

    /// <summary>
    /// Placement names are compared with case, so "Game" misses its rule and takes the default 30.
    /// With no rules at all the interval is 0.
    /// </summary>
    [Fact]
    public void APlacementRuleWinsOverAnEarlierDefault()
    {
        var c = Parse("{\"placementRules\":[{\"placement\":\"default\",\"interval\":30},{\"placement\":\"game\",\"interval\":90}]}");
        Assert.Equal(90, c.GetShowInterval("game"));
        Assert.Equal(30, c.GetShowInterval("Game"));
        Assert.Equal(0, new AdConfig().GetShowInterval("game"));
    }

    /// <summary>
    /// Broken JSON, a wrong shape and a well-formed but empty unit list must all end in the same
    /// fallback, without an exception reaching the caller.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[1]")]
    [InlineData("{\"adUnitCeilings\":[{\"adUnit\":\"x\",\"adType\":7,\"eCPMFloor\":0}]}")]
    [InlineData("{\"adUnitCeilings\":{\"adUnit\":\"x\"}}")]
    [InlineData("{\"adUnitCeilings\":[]}")]
    public void AConfigurationThatCannotBeReadGivesTheHouseUnits(string text) =>
        Assert.Equal(HouseRewardedUnit, AdsManager.ReadAdConfig(text).GetAdUnit(AdType.REWARDED_VIDEO, 0));

    [Fact]
    public void TheShippedConfigurationNamesTheHouseUnits()
    {
        using var world = new AdsWorld(start: false);
        Assert.Equal(HouseRewardedUnit, AdsManager.SuitableRewardedAdUnit);
        Assert.Equal(HouseBannerUnit, AdsManager.SuitableBannerAdUnit);
    }

    /// <summary>
    /// Revenue per show is multiplied by 1000, so 0.0025 becomes 2.5. The factor falls in a line
    /// from 1 at index 0 to 0.6 at index 50: 0.984 at index 2 and 0.976 at index 3. The second
    /// sample is 4 / 0.984 = 4.065, and a tenth of its distance from 2.5 is added, giving 2.6565.
    /// The actual value is 2.6565 × 0.976 = 2.5927, and the previous one uses index 2: 2.6140.
    /// </summary>
    [Fact]
    public void TheEstimateIsSmoothedWithTheInRunScalingTakenOut()
    {
        using var world = new AdsWorld(start: false);
        var t = AdType.REWARDED_VIDEO;
        AdsManager.UpdateECPMSMA(t, 0.0025);
        Assert.Equal(2.5f, AdsManager.GetNormilizedECPMSMA(t), 4);
        AdsManager.InSessionShowIndexes[t] = 2;
        AdsManager.UpdateECPMSMA(t, 0.004);
        Assert.Equal(2.6565, AdsManager.GetNormilizedECPMSMA(t), 0.0005);
        AdsManager.InSessionShowIndexes[t] = 3;
        Assert.Equal(2.5927, AdsManager.GetActualECPMSMA(t), 0.0005);
        Assert.Equal(2.6140, AdsManager.GetPrevECPMSMA(t), 0.0005);
        // Outside the sloping part the factor is held: 0.6 past the last index, 1 below zero.
        AdsManager.InSessionShowIndexes[t] = 80;
        Assert.Equal(0.6f, AdsManager.GetECPMSMANormalizationFactorForIndex(t, 80), 4);
        Assert.Equal(1f, AdsManager.GetECPMSMANormalizationFactorForIndex(t, -1), 4);
    }

    /// <summary>
    /// An index or percent of 0 would lead to a division by zero, and the other two values are not
    /// numbers. One bad modifier is enough to bring back the built-in pair.
    /// </summary>
    [Theory]
    [InlineData("0", "0.6")]
    [InlineData("x", "0.6")]
    [InlineData("50", "0")]
    [InlineData("50", "none")]
    public void ModifiersThatWouldBreakTheEstimateFallBackToTheBuiltInOnes(string index, string percent)
    {
        using var world = new AdsWorld(start: false);
        var t = AdType.REWARDED_VIDEO;
        AdsWorld.Remote(RCManager.GetMediationSMAModifierIndexKey(t), index);
        AdsWorld.Remote(RCManager.GetMediationSMAModifierPercentKey(t), percent);
        AdsManager.UpdateECPMSMA(t, 0.002);
        // The indexes lie before, at and past the built-in end of the slope. The NaN default makes
        // a missing preference fail as well as a non-finite one.
        foreach (int shown in new[] { 0, 50, 60 })
        {
            AdsManager.InSessionShowIndexes[t] = shown;
            AdsManager.UpdateECPMSMA(t, 0.003);
            Assert.True(float.IsFinite(Prefs.GetFloat("NormilizedECPMSMA_REWARDED_VIDEO", float.NaN)));
        }
        Assert.Equal(0.6f, AdsManager.GetECPMSMANormalizationFactorForIndex(t, 50), 4);
        Assert.Equal(AdConfig.HouseRewardedUnit, AdsManager.SuitableRewardedAdUnit);
    }
}
