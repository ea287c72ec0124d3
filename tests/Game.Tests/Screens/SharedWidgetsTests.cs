/*
 * Checks the game's shared widgets: coin chip, price chip, star row, back chevron and the gallery
 * that shows them together. Each test opens a main scene and lets it settle, places a widget and
 * drives it through its own methods or through queued taps. Steps between the checks tell apart
 * what changes at once and what is animated. The last test runs a text script against the gallery,
 * using the same host and input.
 */
using System.Numerics;
using Engine.Automation;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Demo;
using Game.Foundation;
using Game.Foundation.UI;

namespace Game.Tests.Screens;

[Collection(ScreensCollection.Name)]
public class SharedWidgetsTests : GameTest
{
    /// <summary>A main scene whose first screen has finished opening, so taps are let through.</summary>
    private static ScreenFixture Fixture()
    {
        var f = new ScreenFixture(register: m => m.Register(DialogType.MAIN, new TraceDialog("Main")));
        f.Settle();
        return f;
    }

    /// <summary>
    /// Places the widget by its top left corner, keeping the size it already has. The step lays it
    /// out, so its rectangle can be used for taps and comparisons afterwards.
    /// </summary>
    private static T Placed<T>(ScreenFixture f, T w, Vector2 at) where T : Widget
    {
        f.Ui.Root.Add(w);
        w.Place(Vector2.Zero, at, w.SizeDelta, Vector2.Zero);
        f.Step(1);
        return w;
    }

    /// <summary>
    /// The tap is only queued here and is handled in the frames that follow, so results can be
    /// checked on return.
    /// </summary>
    private static void Tap(ScreenFixture f, Vector2 point)
    {
        f.Ui.Input.QueueTapLogical(point);
        f.Step(3);
    }

    // ---- coin chip ----

    [Fact]
    public void TheCoinChipCountsAGainUpAndShowsASpendAtOnce()
    {
        using var f = Fixture();
        var chip = Placed(f, new CoinChip(), new Vector2(300, 20));
        chip.Show(100);
        Assert.Equal("100", chip.Value.Text);

        chip.Show(160);
        f.Step(2);
        Assert.True(chip.Burst.AliveCount > 0);
        // Two frames into the gain the text must be strictly between the old and the new amount,
        // which shows that it is counting.
        long midway = long.Parse(chip.Value.Text);
        Assert.InRange(midway, 101, 159);
        // Turns the count-up time from seconds into frames at 60 per second and adds two to get
        // past the end.
        f.Step((int)(Theme.CountUp * 60) + 2);
        Assert.Equal("160", chip.Value.Text);

        // A lower amount is shown without stepping a frame, so a spend must not be animated.
        chip.Show(130);
        Assert.Equal("130", chip.Value.Text);
        Assert.Equal(130, chip.Shown);
    }

    [Fact]
    public void ACountShownWhileTheChipIsHiddenNeedsNoCountingUp()
    {
        using var f = Fixture();
        var chip = Placed(f, new CoinChip(), new Vector2(300, 20));
        chip.Show(100);
        chip.Active = false;
        // The full amount has to be there at once and without a burst, since nobody can see the
        // chip count.
        chip.Show(150);
        Assert.Equal("150", chip.Value.Text);
        Assert.Equal(0, chip.Burst.AliveCount);
    }

    [Fact]
    public void QuickGainsLeaveTheCoinChipAtItsRestingScale()
    {
        using var f = Fixture();
        var chip = Placed(f, new CoinChip(), new Vector2(300, 20));
        chip.Show(10);
        for (int gain = 1; gain <= 4; gain++)
        {
            // The amounts are 15, 20, 25 and 30, six frames apart. A pulse that took the current,
            // enlarged scale as its resting scale would leave the chip too big at the end.
            chip.Show(10 + gain * 5);
            f.Step(6);
            Assert.True(chip.Scale.X > 1.01f, $"no pulse on gain {gain}: {chip.Scale}");
        }
        f.Step(60);
        Assert.Equal(Vector2.One, chip.Scale);
    }

    [Fact]
    public void ThePlusLeadsWhereTheChipWasToldAndIsThereOnlyThen()
    {
        using var f = Fixture();
        int opened = 0;
        var chip = Placed(f, new CoinChip(onAdd: () => opened++), new Vector2(300, 20));
        Assert.NotNull(chip.AddButton);
        Tap(f, chip.AddButton!.Rect.Center);
        Assert.Equal(1, opened);
        // A tap on the coin must not count as one on the plus, so the number stays at one.
        Tap(f, chip.Coin.Rect.Center);
        Assert.Equal(1, opened);

        var plain = Placed(f, new CoinChip("PlainChip"), new Vector2(300, 100));
        Assert.Null(plain.AddButton);
        Assert.Null(plain.Find("ShopButton"));
    }

    // ---- price chip ----

    [Fact]
    public void APriceChipShowsThePriceAndATapOnItIsATapOnItsAction()
    {
        using var f = Fixture();
        int taps = 0;
        var action = Placed(f, Theme.PrimaryButton("Hint", "Hint"), new Vector2(100, 300));
        action.Clicked += () => taps++;
        var chip = PriceChip.On(action, 30);
        f.Step(1);
        Assert.Equal("30", chip.Label.Text);
        Assert.True(chip.Rect.Right > action.Rect.Right && chip.Rect.Y < action.Rect.Y, $"chip {chip.Rect} is not on the corner of {action.Rect}");

        // This point lies 8 units in from the chip's left edge and 4 below the button's top edge,
        // where the two overlap. The tap has to reach the button under the chip.
        var onBoth = new Vector2(chip.Rect.X + 8, action.Rect.Y + 4);
        Tap(f, onBoth);
        Assert.Equal(1, taps);
        chip.Price = 45;
        Assert.Equal("45", chip.Label.Text);
    }

    // ---- star row ----

    [Theory]
    [InlineData(3, new[] { true, false, true }, 2)]
    [InlineData(3, new bool[0], 0)]
    [InlineData(2, new[] { true, true, true }, 2)]
    [InlineData(1, new[] { true }, 1)]
    public void AStarRowEarnsTheFlaggedStarsLeftToRight(int count, bool[] flags, int earned)
    {
        using var f = Fixture();
        var row = Placed(f, new StarRow(count: count, starSize: 30, gap: 4), new Vector2(100, 100));
        row.Show(flags);
        Assert.Equal(earned, row.Earned);
        for (int i = 0; i < count; i++)
        {
            bool on = i < flags.Length && flags[i];
            Assert.Equal(on, row.IsEarned(i));
            Assert.Equal(on ? IconKind.Star : IconKind.StarDisabled, row.Star(i).Kind);
            Assert.Equal(new Vector2(30, 30), row.Star(i).Rect.Size);
            // Centres are one star plus one gap apart, 30 + 4 = 34. Three stars with two gaps make
            // a row 98 wide.
            if (i > 0) Assert.Equal(34, row.StarCentre(i).X - row.StarCentre(i - 1).X, 0.01f);
        }
        Assert.Equal(count * 30 + (count - 1) * 4, row.Rect.Width, 0.01f);
        Assert.Throws<ArgumentOutOfRangeException>(() => new StarRow(count: 4));
    }

    [Fact]
    public void ACelebratedStarBurstsAndSettlesAtItsSize()
    {
        using var f = Fixture();
        var row = Placed(f, new StarRow(bursts: true), new Vector2(100, 100));
        row.SetEarned(1, true);
        row.Celebrate(1);
        f.Step(8);
        // Celebrates again only eight frames after the first time. The star must still end at its
        // normal size, and its neighbour must not change.
        row.Celebrate(1);
        f.Step(4);
        Assert.True(row.Star(1).Scale.X > 1.01f);
        // Stars are indexed from 0 but the burst names count from 1, so the star at index 1 holds
        // StarBurst2.
        Assert.True(((ParticleEmitter)row.Star(1).Find("StarBurst2")!).AliveCount > 0);
        f.Step(60);
        Assert.Equal(Vector2.One, row.Star(1).Scale);
        Assert.Equal(Vector2.One, row.Star(0).Scale);
    }

    // ---- back chevron ----

    [Fact]
    public void TheBackChevronIsAFullTouchTargetAtTheTopLeftAndGoesBack()
    {
        using var f = Fixture();
        int back = 0;
        var chevron = f.Ui.Root.Add(new BackChevron(() => back++));
        f.Step(1);
        Assert.Equal(new RectF(Theme.MarginSmall, Theme.MarginSmall, Theme.MinTouchTarget, Theme.MinTouchTarget), chevron.Rect);
        // Taps 3 units inside the corner, which shows that the whole square takes the touch and
        // not just the middle.
        Tap(f, chevron.Rect.Position + new Vector2(3, 3));
        Assert.Equal(1, back);
    }

    // ---- the gallery ----

    [Fact]
    public void TheGalleryShowsTheGameWidgetsAtWork()
    {
        using var f = Fixture();
        WidgetGallery.Build(f.Ui.Root, GameWidgetGallery.Add);
        // The shop tap adds 25 coins (100 to 125) and the hint tap takes 10 (125 to 115). The wait
        // gives the gain time to finish counting up; a spend shows at once and needs none.
        var runner = ScriptRunner.FromText(f.Host, f.Ui, """
            frames 30
            expect 100
            tap ShopButton
            wait 1
            expect 125
            tap GalleryHint
            expect 115
            """);
        // The script advances with the host's frames. 400 of them are about 6.7 s, well over the
        // script's 30 frames and one second of waiting.
        f.Step(400);
        Assert.False(runner.Failed, runner.Failure);
        Assert.True(runner.Finished);
        var stars = (StarRow)f.Ui.Root.Find("GalleryStars")!;
        Assert.Equal(1, stars.Earned);
        ((Button)f.Ui.Root.Find("GalleryBack")!).Click();
        // Going back returns the gallery to its starting state, both the stars and the coins,
        // without another frame.
        Assert.Equal(0, stars.Earned);
        Assert.Equal(GameWidgetGallery.StartCoins, ((CoinChip)f.Ui.Root.Find("GalleryCoins")!).Shown);
    }
}
