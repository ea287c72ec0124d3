/*
 * Steps three duel widgets, the score bar, the countdown and the connection overlay, through time
 * on a DuelWorld. The timed tests add a widget to the screen root, set its inputs, advance whole
 * frames of 1/60 s and read the widget's state back. The server clock moves with those frames, so
 * elapsed times are exact to within a frame or two. Expected values sit just before and just after
 * a threshold, which pins the moment of a change.
 */
using Game.Competitive;
using Game.Competitive.Widgets;
using Game.Foundation.UI;
using Game.Online.Time;
using Game.Tests.Screens;
using Timer = Game.Competitive.Widgets.Timer;

namespace Game.Tests.Competitive;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters because
/// these set process-wide state such as RestartApp and FirebaseSyncer.
/// </summary>
[Collection(ScreensCollection.Name)]
public sealed class DuelWidgetsTests : GameTest
{
    /// <summary>
    /// The share is symmetric: 2:0 and 0:2 give 0.6192 and 0.3808, which add up to 1. Equal scores
    /// give 0.5, at 0:0 as well as at 30:30.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0.5f)]
    [InlineData(2, 0, 0.6192f)]
    [InlineData(0, 2, 0.3808f)]
    [InlineData(30, 30, 0.5f)]
    public void TheBarHeadsForAWeighedShareOfTheScores(int left, int right, float target)
    {
        // Target takes the level by ref, so it needs a variable it may write to; a fresh local
        // starts each case from the default.
        float mobility = OppositionBarView.DEFAULT_MOBILITY_LEVEL;
        Assert.Equal(target, OppositionBarView.Target(left, right, ref mobility), 4);
    }

    [Fact]
    public void TheBarEasesTowardsItsTargetFreezesInTheIntrigueAndJumpsBackOnReset()
    {
        using var w = new DuelWorld();
        var bar = w.Screens.Ui.Root.Add(new OppositionBarView());
        bar.ResetView();
        bar.LeftValue = 2;
        w.Step(0.02);
        // 0.02 s rounds up to two frames. The way from 0.5 to 0.6192 is 0.1192, and about a tenth
        // of it, 0.0119, is covered by then, give or take 1% of that step.
        Assert.InRange(bar.Progress, 0.5f + 0.0119f * 0.99f, 0.5f + 0.0119f * 1.01f);
        w.Step(3);
        // it rests once within 0.005 of the target
        Assert.InRange(bar.Progress, 0.6192f - 0.005f, 0.6192f);

        bar.State = OppositionBarView.BarState.Intrigue;
        bar.RightValue = 40;
        bar.LeftValue = 3;
        // Read after the scores changed but before a frame has run, so a bar that still eased
        // towards 3:40 would move away from it.
        float frozen = bar.Progress;
        w.Step(2);
        Assert.Equal(frozen, bar.Progress);
        Assert.Equal("3", bar.LeftScoreText.Text);
        Assert.Equal("??", bar.RightScoreText.Text);
        Assert.True(bar.IntrigueStateObject.Active);
        // The target still follows the hidden score during the intrigue; what stands still is
        // Progress.
        Assert.True(bar.TargetProgress < 0.5f);

        bar.ResetView();
        Assert.Equal(0.5f, bar.Progress);
        Assert.Equal("0", bar.RightScoreText.Text);
        Assert.Equal(OppositionBarView.DEFAULT_MOBILITY_LEVEL, bar.MobilityLevel);
    }

    [Fact]
    public void TheCountdownPulsesInItsLastTenSecondsAndStopsWithEmptyBars()
    {
        using var w = new DuelWorld();
        var timer = w.Screens.Ui.Root.Add(new Timer());
        timer.time = 120;
        timer.ResetTimer();
        var start = FirebaseSyncer.ServerNow;
        timer.StartTimer();
        var colours = new List<(double At, bool Warning, bool Default)>();
        // Of 120 s these leave 10.1, 9.5, 9, 8.5 and 5. The first lies before the pulse; within
        // it, whole seconds show the warning colour and half seconds the default.
        foreach (double at in new[] { 109.9, 110.5, 111, 111.5, 115 })
        {
            w.StepUntil($"{at} s", () => (FirebaseSyncer.ServerNow - start).TotalSeconds >= at, 130);
            // the timer shows the colour of the moment it is at; the table reads that colour for the exact second
            Assert.Equal(Timer.ColorAt(timer.RemainingTime, timer.DefaultColor, timer.WarningColor), timer.CurrentColor);
            var c = Timer.ColorAt(120 - at, timer.DefaultColor, timer.WarningColor);
            colours.Add((at, c == timer.WarningColor, c == timer.DefaultColor));
        }
        Assert.Equal(new[] { (109.9, false, true), (110.5, false, true), (111.0, true, false), (111.5, false, true), (115.0, true, false) }, colours);
        Assert.False(timer.IsStopped);
        w.StepUntil("time is up", () => timer.IsStopped, 6);
        // Two frames of 1/60 s are allowed for noticing the end.
        Assert.InRange((FirebaseSyncer.ServerNow - start).TotalSeconds, 120, 120 + 1.0 / 30);
        Assert.Equal(0f, timer.PercentBars[0].FillAmount);
    }

    [Fact]
    public void AStoppedCountdownKeepsItsColourWhileItsBarsFollowTheClock()
    {
        using var w = new DuelWorld();
        var timer = w.Screens.Ui.Root.Add(new Timer());
        timer.time = 60;
        timer.StartTimer();
        // Leaves 8.75 s of 60, between a half and a whole second of the pulse, so the colour
        // differs from the default.
        w.Step(51.25);
        var colour = timer.CurrentColor;
        Assert.NotEqual(timer.DefaultColor, colour);
        timer.StopTimer();
        float fill = timer.PercentBars[0].FillAmount;
        // Leaves 5.5 s, where a running pulse would be back at the default colour. 3.25 s of 60 is
        // about 0.054 of the bar, just over the 0.05 asked for below.
        w.Step(3.25);
        Assert.Equal(colour, timer.CurrentColor);
        Assert.True(timer.PercentBars[0].FillAmount < fill - 0.05f);
    }

    [Fact]
    public void TheConnectionOverlayRestartsTheGameAfterFifteenSecondsUnlessHiddenFirst()
    {
        using var w = new DuelWorld();
        int restarts = 0;
        ConnectionHandlerView.RestartApp = () => restarts++;
        var overlay = w.Screens.Ui.Root.Add(new ConnectionHandlerView());
        Assert.True(MultiplayerManager.PlayRandomDuel(null));

        // A short outage: hidden before its time, no restart; the next show counts 15 s afresh.
        w.Online = false;
        overlay.Show();
        w.Step(14);
        overlay.Hide();
        // 14 + 2 s would pass the 15 s limit if hiding did not stop the count.
        w.Step(2);
        Assert.False(overlay.Active);
        Assert.Equal(0, restarts);

        // Forced by a lost match, it counts down even while the clock reports connected.
        w.Online = true;
        FirebaseSyncer.KeepConnectionStatusActual = true;
        w.StepUntil("a check succeeds", () => FirebaseSyncer.Connected, 3);
        overlay.SetToForceDisconnected();
        Assert.True(FirebaseSyncer.Connected);
        // 14.9 s and then 0.2 s more straddle the 15 s limit; the room goes together with the
        // restart.
        w.Step(14.9);
        Assert.Equal(0, restarts);
        Assert.NotNull(MultiplayerManager.Room);
        w.Step(0.2);
        Assert.Equal(1, restarts);
        Assert.Null(MultiplayerManager.Room);
        Assert.Contains("0", overlay.TimerText.Text);
        w.Step(2);
        Assert.Equal(1, restarts);

        overlay.Deactivate();
        Assert.False(overlay.IsForced);
    }
}
