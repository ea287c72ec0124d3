/*
 * Checks both ends of a timed race by stepping frames of 1/60 s: whichever comes first, the answer
 * or the timeout, shuts out the other.
 */
using Game.Online.Database;
using Game.Tests.Foundation;

namespace Game.Tests.Online;

[Collection(FoundationWorld.Name)]
public sealed class TimedRaceTests : GameTest
{
    [Fact]
    public void AnAnswerAfterTheDelayCountsAsATimeoutAndIsDropped()
    {
        using var host = OnlineWorld.Reset();
        int timeouts = 0;
        var race = TimedRace.Start(2000, () => timeouts++);
        // 119 frames are about 1.98 s, just short of the 2 s delay; two more make about 2.02 s.
        host.StepFrames(119, 1f / 60f);
        Assert.Equal(0, timeouts);
        host.StepFrames(2, 1f / 60f);
        Assert.Equal(1, timeouts);
        Assert.True(race.TimedOut);
        Assert.False(race.Finish());
        host.StepFrames(200, 1f / 60f);
        Assert.Equal(1, timeouts);
    }

    [Fact]
    public void AnAnswerBeforeTheDelayWinsAndTheTimeoutNeverFires()
    {
        using var host = OnlineWorld.Reset();
        int timeouts = 0;
        var race = TimedRace.Start(4000, () => timeouts++);
        host.StepFrames(100, 1f / 60f);
        Assert.True(race.Finish());
        // Only the first Finish wins; a repeated answer is refused.
        Assert.False(race.Finish());
        host.StepFrames(600, 1f / 60f);
        Assert.Equal(0, timeouts);
        Assert.False(race.TimedOut);
    }
}
