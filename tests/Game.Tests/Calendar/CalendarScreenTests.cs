using Engine.Storage;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Online.Time;
using Game.Tests.WordGame;
using Game.WordGame.Calendar;

namespace Game.Tests.Calendar;

[Collection(WordEngineCollection.Name)]
public sealed class CalendarScreenTests : GameTest
{
    private static readonly DateTime Today = new(2024, 3, 10);
    private static readonly MonthSaveStruct March = MonthSaveStruct.Of(2024, 3);

    [Fact]
    public void TheGridShowsTheMonthsDaysWithTodaySelectedAndFutureDaysLocked()
    {
        using var h = new CalendarHarness(Today);
        h.Data.SetDailyCandiesCount(new DateTime(2024, 3, 2), 16);
        h.Data.SetDailyCandiesCount(new DateTime(2024, 3, 3), 4);
        h.OpenCalendar();
        var c = h.Calendar_;

        // English weeks start on Sunday: 1 March 2024 is a Friday, so five blank cells lead.
        Assert.Equal("SMTWTFS", string.Concat(c.WeekLetters.Select(l => l.Text)));
        var states = c.DateObjects.Select(d => d.State).ToArray();
        Assert.All(states[..5], s => Assert.Equal(DayState.Blank, s));
        Assert.Equal(DayState.Completed, states[5 + 1]);
        Assert.Equal(DayState.Started, states[5 + 2]);
        Assert.All(states[(5 + 3)..(5 + 10)], s => Assert.Equal(DayState.Open, s));
        Assert.All(states[(5 + 10)..(5 + 31)], s => Assert.Equal(DayState.Locked, s));
        Assert.All(states[(5 + 31)..], s => Assert.Equal(DayState.Blank, s));
        Assert.False(c.DateObjects[5 + 10].ButtonToSelectDate.Interactable);
        Assert.Same(c.DateObjects[5 + 9], c.SelectedDate);
        Assert.True(c.DateObjects[5 + 9].TodayRing.Active);
        Assert.Equal("1/31", c.StarsCountText.Text);
        Assert.Equal(20, c.CollectedCandiesThisMonth);
        Assert.True(DataManager.CalendarWasShownEarly);
        Assert.Equal(Today, DataManager.LastEnteredDateInCalendar);

        // Back three months to December, where the earlier arrow stops; an earlier month selects its last day.
        Assert.False(c.NextMonthButton.Interactable);
        for (int i = 0; i < 3; i++) c.PrevMonthButton.Click();
        Assert.Equal(MonthSaveStruct.Of(2023, 12), CalendarDialog.OpenedMonth);
        Assert.False(c.PrevMonthButton.Interactable);
        Assert.True(c.NextMonthButton.Interactable);
        Assert.Equal(new DateTime(2023, 12, 31), c.SelectedDate!.CurrentDate);
        Assert.Equal(DayState.Open, c.SelectedDate.State);
        Assert.Equal("0/31", c.StarsCountText.Text);

        // Every show starts again from today's month.
        h.Manager.Show(DialogType.MAIN, 1, false);
        h.Settle();
        h.OpenCalendar();
        Assert.Equal(March, CalendarDialog.OpenedMonth);
    }

    [Fact]
    public void EachBarPointPaysOnceAMonthAcrossShowsRestartsAndReplays()
    {
        var store = new MemoryPreferencesStore();
        int coins;
        using (var h = new CalendarHarness(Today, store))
        {
            coins = h.Data.Coins;
            // 120 candies this month: points 1 (50) and 2 (100) are passed.
            h.Data.SetDailyCandiesCount(new DateTime(2024, 3, 1), 15);
            for (int d = 2; d <= 8; d++) h.Data.SetDailyCandiesCount(new DateTime(2024, 3, d), 15);
            h.OpenCalendar();
            Assert.Equal(coins + 40 + 70, h.Data.Coins);
            Assert.True(h.Calendar_.CandiesProgressBar.IsPointShownPassed(2));
            Assert.False(h.Calendar_.CandiesProgressBar.IsPointShownPassed(3));
            Assert.InRange(h.Calendar_.CandiesProgressBar.Fill, 0.5f, 0.75f);

            // Shown again, and a month switched away and back: nothing more.
            h.Manager.Show(DialogType.MAIN, 1, false);
            h.Settle();
            h.OpenCalendar();
            h.Calendar_.PrevMonthButton.Click();
            h.Settle();
            h.Calendar_.NextMonthButton.Click();
            h.Settle();
            Assert.Equal(coins + 110, h.Data.Coins);
            Assert.True(h.Calendar_.CandiesProgressBar.IsPointShownPassed(1));
        }
        using (var h = new CalendarHarness(Today, store))
        {
            // A restart over the same store, and the days replayed to more candies short of point 3: still nothing.
            h.Data.SetDailyCandiesCount(new DateTime(2024, 3, 9), 15);
            h.OpenCalendar();
            Assert.Equal(coins + 110, h.Data.Coins);
            // Point 3 (200) is paid the first time it is reached, and once.
            h.Data.SetDailyCandiesCount(new DateTime(2024, 3, 10), 70);
            h.OpenCalendar();
            Assert.Equal(coins + 210, h.Data.Coins);
            h.OpenCalendar();
            Assert.Equal(coins + 210, h.Data.Coins);
            Assert.True(MonthBar.IsPaid(3, March));
            Assert.False(MonthBar.IsPaid(4, March));
            Assert.False(MonthBar.IsPaid(1, March.AddMonths(-1)));
        }
    }

    [Fact]
    public void CoinsOfTheBarAndOfAWatchedVideoFlyIntoTheCounterOfTheScreenThatPaysThem()
    {
        using var h = new CalendarHarness(Today);
        int coins = h.Data.Coins;
        for (int d = 1; d <= 4; d++) h.Data.SetDailyCandiesCount(new DateTime(2024, 3, d), 15);
        h.Manager.Show(DialogType.DAILY_CALENDAR, 1, false);
        var chip = h.Calendar_.CoinsChip;
        // Frame by frame, so the chip is read in the frame that pays, before the store announces the new balance.
        for (int i = 0; i < 180 && h.Data.Coins == coins; i++)
        {
            h.Host.StepFrames(1, StepWaits.Frame);
            if (h.Data.Coins == coins) h.Data.Update();
        }
        Assert.Equal(coins + 40, h.Data.Coins);
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), chip.Value.Text);
        h.Data.Update();
        // Paid at once, counted on the chip only as the coins land.
        Assert.Equal((coins, 40), (chip.Shown, chip.InFlight));
        Assert.Contains(h.Calendar_.Content.Children, w => w.Name == "FlyingCoin");
        // The count only grows as the coins land: it never dips by the amount first.
        int lowest = int.MaxValue;
        for (int i = 0; i < 120; i++)
        {
            lowest = Math.Min(lowest, int.Parse(chip.Value.Text, System.Globalization.CultureInfo.InvariantCulture));
            h.Step();
        }
        Assert.Equal(coins, lowest);
        Assert.Equal((coins + 40, 0), (chip.Shown, chip.InFlight));
        Assert.Equal((coins + 40).ToString(System.Globalization.CultureInfo.InvariantCulture), chip.Value.Text);

        coins = h.Data.Coins;
        h.Play(Today);
        var daily = h.Daily;
        daily.RewardView.OnRewardedVideoCompletedHandler();
        h.Step();
        Assert.Equal(coins + 20, h.Data.Coins);
        Assert.Equal((coins, 20), (daily.CoinsChip.Shown, daily.CoinsChip.InFlight));
        Assert.Contains(daily.View.Children, w => w.Name == "FlyingCoin");
        h.Step(120);
        Assert.Equal((coins + 20, 0), (daily.CoinsChip.Shown, daily.CoinsChip.InFlight));
    }

    [Fact]
    public void APointWhoseAnimationWasCutShortIsPaidAtTheNextLook()
    {
        using var h = new CalendarHarness(Today);
        int coins = h.Data.Coins;
        for (int d = 1; d <= 4; d++) h.Data.SetDailyCandiesCount(new DateTime(2024, 3, d), 15);
        // The fill was stored as the animation started, and the game ended before it reached point 1.
        var points = MonthBar.Points();
        h.Data.SetProgressBarFillLastShowedValue(2024, 3, MonthBar.Target(60, points));
        h.OpenCalendar();
        Assert.Equal(coins + 40, h.Data.Coins);
        Assert.True(h.Calendar_.CandiesProgressBar.IsPointShownPassed(1));
    }

    [Fact]
    public void PointsThatDidNotReadAsNumbersPayNothing()
    {
        using var h = new CalendarHarness(Today, remote: new Dictionary<string, object>
        {
            ["first_candies_month_point"] = "many", ["max_candies_month_point"] = "",
        });
        int coins = h.Data.Coins;
        h.OpenCalendar();
        h.Calendar_.PrevMonthButton.Click();
        h.Settle();
        Assert.Equal(coins, h.Data.Coins);
        Assert.False(h.Calendar_.CandiesProgressBar.IsPointShownPassed(1));
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 0.1f)]
    [InlineData(100, 0.5f)]
    [InlineData(449, 0.96f)]
    [InlineData(450, 1f)]
    [InlineData(900, 1f)]
    public void TheBarNeverLooksEmptyOnceBegunNorFullBeforeTheEnd(int candies, float fill)
    {
        using var h = new CalendarHarness(Today);
        Assert.Equal(fill, MonthBar.Target(candies, MonthBar.Points()), 3);
    }

    [Fact]
    public void ADayAfterTodayNeverOpensEvenWhenTheGridWasDrawnOnTheDeviceClock()
    {
        // The device is a day ahead of the server; the grid was drawn before the clock synced.
        using var h = new CalendarHarness(Today.AddDays(1));
        h.OpenCalendar();
        Assert.Equal(DayState.Open, h.Cell(Today.AddDays(1)).State);
        FirebaseSyncer.ApplyServerTime((long)(Today.AddHours(12) - DateTime.UnixEpoch).TotalMilliseconds, 0);

        h.Play(Today.AddDays(1));
        Assert.Equal(DialogType.DAILY_CALENDAR, h.Top);
        Assert.Equal(DayState.Locked, h.Cell(Today.AddDays(1)).State);
        Assert.Equal(0, h.Data.LoadLevelsCallAmount);

        // Nor does the daily screen play a stored day after today.
        h.Data.SelectedCalendarDate = Today.AddDays(1);
        h.Manager.Show(DialogType.GAME_DAILY, 1, false, new Game.Foundation.Screens.DialogDataBundle());
        h.Settle();
        Assert.Equal(DialogType.DAILY_CALENDAR, h.Top);
        Assert.Equal(0, h.Data.LoadLevelsCallAmount);
    }
}
