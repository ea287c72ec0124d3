/*
 * Runs the daily task screen, the completion banner and the menu badge in a headless MetaFixture
 * and checks that they agree on the one static task list in DailyTaskManager. Each test builds its
 * tasks with a chosen progress and hands them to a new fixture, then moves between screens with
 * Open and Back, which settle the scene before anything is read. Clicks are direct calls to the
 * handlers, so a handler can also be tried on a tile or banner that is no longer current.
 */
using Engine.Storage;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.MetaGame.DailyTasks;
using Game.Online.Analytics;
using static Game.Tests.MetaGame.DailyTaskWorld;

namespace Game.Tests.MetaGame;

[Collection(Screens.ScreensCollection.Name)]
public class DailyTaskScreenTests : GameTest
{
    [Fact]
    public void ATaskIsPaidOnceWhetherClaimedOnItsTileOrItsBannerFirst()
    {
        // Progress 3 of 3 makes this task claimable from the start; the Star task at 0 of 5 is
        // there to be the tile that remains.
        var done = Task(DailyTaskType.Word, 3, progress: 3, reward: 20);
        using var f = new MetaFixture(new[] { done, Task(DailyTaskType.Star, 5) });
        int coins = f.Data.Coins;
        f.Open(DialogType.DAILY_TASKS);
        // The tile is held in a variable because the claim rebuilds the list: afterwards Tiles[0]
        // is the Star task, and the second click has to reach the old tile.
        var tile = f.TaskScreen.Tiles[0];
        tile.OnPickUpClicked();
        Assert.Equal(coins + 20, f.Data.Coins);
        Assert.Single(f.TaskScreen.Tiles);
        Assert.Contains(AndroidIosFirebaseAnalyticsManager.RecordedEvents, e => e.Name == "dt_picked_up_1");

        // The banner queued for the same task when it was completed pays nothing now, nor does the old tile.
        f.Banner.DailyTask = done;
        f.Banner.OnButtonClick();
        tile.OnPickUpClicked();
        Assert.Equal(coins + 20, f.Data.Coins);
        Assert.DoesNotContain(done, DailyTaskManager.DailyTasks);
    }

    [Fact]
    public void ABannerClaimLeavesNoTileAndABannerOnScreenGoesWhenTheTaskScreenOpens()
    {
        // At 1 of 2, one collected star completes the task and queues its banner.
        var star = Task(DailyTaskType.Star, 2, progress: 1, item: ResourceItem.LetterBooster, reward: 2);
        using var f = new MetaFixture(new[] { star, Task(DailyTaskType.Word, 10) });
        int boosters = DataManager.LetterBoosters;
        DailyTaskManager.OnStarCollected();
        f.ShowQueuedBanner();
        Assert.Same(star, f.Banner.DailyTask);
        Assert.Equal("x2", f.Banner.RewardView.Quantity.Text);

        // Opening the task screen takes the banner down without paying it, so the tile must still
        // offer the reward.
        f.Open(DialogType.DAILY_TASKS);
        Assert.False(f.Banner.IsShowing);
        Assert.True(f.TaskScreen.Tiles[0].PickUpButton.Active);
        f.Back();

        f.Banner.OnButtonClick();
        Assert.Equal(boosters + 2, DataManager.LetterBoosters);
        f.Open(DialogType.DAILY_TASKS);
        Assert.DoesNotContain(f.TaskScreen.Tiles, t => ReferenceEquals(t.Task, star));
        // The tile left is the unfinished Word task, whose reward is coins, so this checks only
        // that the two boosters are not paid again.
        f.TaskScreen.Tiles[0].OnPickUpClicked();
        Assert.Equal(boosters + 2, DataManager.LetterBoosters);
    }

    [Fact]
    public void TilesShowPickUpOrChangeAndOneChangeADayHidesEveryChangeButton()
    {
        using var f = new MetaFixture(new[] { Task(DailyTaskType.Word, 3, progress: 3), Task(DailyTaskType.Star, 5, progress: 2), Task(DailyTaskType.WinDuel, 2) });
        // With the counter at 1 a change is still offered; the one made below uses it up for all
        // tiles.
        DataManager.DailyTaskChangesNumber = 1;
        f.Open(DialogType.DAILY_TASKS);
        var tiles = f.TaskScreen.Tiles;
        Assert.Equal((true, false, false), (tiles[0].PickUpButton.Active, tiles[0].StatusImage.Active, tiles[0].ChangeButton.Active));
        Assert.Equal((false, true, true), (tiles[1].PickUpButton.Active, tiles[1].StatusImage.Active, tiles[1].ChangeButton.Active));
        Assert.Equal("2/5", tiles[1].StatusText.Text);
        Assert.False(f.TaskScreen.CompletePanel.Active);

        tiles[1].OnChangeClicked();
        // A change swaps the task for another instead of removing it, so there are still three
        // tiles.
        Assert.Equal(3, f.TaskScreen.Tiles.Count);
        Assert.All(f.TaskScreen.Tiles, t => Assert.False(t.ChangeButton.Active));
    }

    [Fact]
    public void AnEmptyListShowsTheCompletePanelAndTheBadgeCountsTasksToClaim()
    {
        // The last two arguments are goal and progress: 1/1, 2/2 and 3/3 can be claimed, while the
        // Star task at 0/3 is not counted.
        using var f = new MetaFixture(new[] { Task(DailyTaskType.Word, 1, 1), Task(DailyTaskType.Word, 2, 2), Task(DailyTaskType.Word, 3, 3), Task(DailyTaskType.Star, 3) });
        Assert.Equal("3", f.Menu.DailyTaskButton.BadgeText.Text);
        Assert.True(f.Menu.DailyTaskButton.BadgeImage.Active);

        MetaFixture.GiveTasks(Array.Empty<DailyTask>());
        // The list was replaced directly, so the badge is told to read it again.
        f.Menu.DailyTaskButton.Prepare();
        Assert.Equal("", f.Menu.DailyTaskButton.BadgeText.Text);
        Assert.False(f.Menu.DailyTaskButton.BadgeImage.Active);
        f.Menu.OnDailyTasksClicked();
        f.Screens.Settle();
        Assert.Empty(f.TaskScreen.Tiles);
        Assert.True(f.TaskScreen.CompletePanel.Active);
    }

    [Fact]
    public void TheMenuBadgeFollowsATaskCompletedAndClaimedWhileTheMenuIsUp()
    {
        var star = Task(DailyTaskType.Star, 2, progress: 1);
        using var f = new MetaFixture(new[] { star, Task(DailyTaskType.Word, 10) });
        var badge = f.Menu.DailyTaskButton;
        Assert.False(badge.BadgeImage.Active);

        // Prepare is not called here: the badge has to change by itself on completion, and again
        // on the claim below.
        DailyTaskManager.OnStarCollected();
        Assert.Equal(("1", true), (badge.BadgeText.Text, badge.BadgeImage.Active));

        f.ShowQueuedBanner();
        f.Banner.OnButtonClick();
        Assert.Equal(("", false), (badge.BadgeText.Text, badge.BadgeImage.Active));
    }

    /// <summary>
    /// Coins show the bare amount, a key gets an "x" before it, and None shows no text even with a
    /// quantity of 5.
    /// </summary>
    [Theory]
    [InlineData(ResourceItem.Coin, 20, "20")]
    [InlineData(ResourceItem.MultiplayerKey, 1, "x1")]
    [InlineData(ResourceItem.None, 5, "")]
    public void TheRewardViewShowsOneIconAndItsAmount(ResourceItem item, int quantity, string text)
    {
        var view = new ResourceItemRewardView();
        view.Show(item, quantity);
        Assert.Equal(text, view.Quantity.Text);
        foreach (var (each, _, _) in DailyTaskManager.RewardWeights) Assert.Equal(each == item, view.ViewOf(each)!.Active);
    }
}
