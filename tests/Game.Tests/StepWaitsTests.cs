/*
 * Checks that a bounded wait stops on the right frame and that a failed one names its step, on a
 * host with a manual clock.
 */
using Engine.Core;
using Xunit.Sdk;

namespace Game.Tests;

public sealed class StepWaitsTests : GameTest
{
    [Fact]
    public void AWaitStopsOnTheFrameItsConditionHoldsAndARunOutWaitNamesItsStep()
    {
        using var host = new EngineHost(new NullPlatform(), new GameClock(manualRealtime: true));
        host.StepUntil("half a second passes", () => host.Clock.FrameCount >= 30, 1);
        Assert.Equal(30, host.Clock.FrameCount);

        var missed = Assert.ThrowsAny<XunitException>(() => host.StepUntil("the door opens", () => false, 0.5));
        Assert.Contains("the door opens", missed.Message);
        // Half a second is 30 more frames after the first 30.
        Assert.Equal(60, host.Clock.FrameCount);
    }
}
