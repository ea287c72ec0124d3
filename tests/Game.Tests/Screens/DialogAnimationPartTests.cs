/*
 * Drives a DialogAnimationPart through its owner AnimatableUI and checks the widget's position,
 * scale and alpha frame by frame. Make builds the scene, Data describes the tracks, and the part
 * is added under a key that later starts it. The last component of each track entry is its time in
 * seconds, and starting by key returns the total duration. Time moves only when a test steps the
 * fixture, so each frame count is chosen to land inside or past that duration.
 */
using System.Numerics;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Screens;

namespace Game.Tests.Screens;

[Collection(ScreensCollection.Name)]
public class DialogAnimationPartTests : GameTest
{
    /// <summary>
    /// Placed at the centre anchor with a zero offset, so the positions asserted later read
    /// directly as the distance moved. The caller disposes the fixture.
    /// </summary>
    private static (ScreenFixture f, AnimatableUI owner, Widget w) Make()
    {
        var f = new ScreenFixture(register: m => m.Register(DialogType.MAIN, new TraceDialog("Main")));
        var owner = f.Ui.Root.Add(new AnimatableUI("Owner"));
        owner.Stretch();
        var w = owner.Add(new Widget("W"));
        w.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
        return (f, owner, w);
    }

    /// <summary>
    /// A null track becomes an empty list, so a test names only the tracks it animates.
    /// </summary>
    private static DialogAnimationPart.AnimationsData Data(Vector3[]? moves = null, Vector2[]? alpha = null, Vector3[]? scale = null, float scaler = 1) => new()
    {
        Moves = (moves ?? []).ToList(), Alpha = (alpha ?? []).ToList(), Scale = (scale ?? []).ToList(), movesScaler = scaler,
    };

    [Fact]
    public void AMoveRisesFromItsStartInUnscaledTimeAndReportsItsScaledDuration()
    {
        var (f, owner, w) = Make();
        using var _ = f;
        owner.AddAnimationPart(new DialogAnimationPart(w, Data([new(0, -100, 0), new(0, 100, 0.3f)], scaler: 2), "K"));
        // A stopped game clock proves that the part advances on unscaled time.
        f.Host.Clock.TimeScale = 0;
        Assert.Equal(0.6f, owner.PerformDefaultAnimationMechanism("K"), 4);
        Assert.Equal(new Vector2(0, -100), w.AnchoredPosition);
        // The duration is (0 + 0.3) * 2 = 0.6 s. 18 frames reach 0.3 s, still short of the end; 20
        // more reach 0.63 s, where -100 + 100 gives 0.
        f.Step(18, 1 / 60f);
        Assert.True(w.AnchoredPosition.Y < 0);
        f.Step(20, 1 / 60f);
        Assert.Equal(0, w.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void TheStartEntryCountsInTheDurationButDoesNotMove()
    {
        var (f, owner, w) = Make();
        using var _ = f;
        // The first entry only sets the start, yet its 0.2 s is counted: 0.2 + 0.3 = 0.5.
        var part = owner.AddAnimationPart(new DialogAnimationPart(w, Data([new(0, 0, 0.2f), new(50, 0, 0.3f)]), "K"));
        Assert.Equal(0.5f, part.GetAnimationTime(), 4);
        owner.PerformDefaultAnimationMechanism("K");
        f.Step(30);
        Assert.Equal(50, w.AnchoredPosition.X, 3);
    }

    /// <summary>
    /// Scales multiply the starting scale: from 1 the peak is 1 * 1.2, from 0.5 it is 0.5 * 1.2 =
    /// 0.6. Six frames end the first 0.1 s entry, and ten more pass the 0.2 s total.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 1.2f, 1f)]
    [InlineData(true, 0.5f, 0.6f, 0.5f)]
    public void ScalesApplyToTheChainStart(bool useStart, float first, float peak, float last)
    {
        var (f, owner, w) = Make();
        using var _ = f;
        var part = owner.AddAnimationPart(new DialogAnimationPart(w, Data(scale: [new(1.2f, 1.2f, 0.1f), new(1, 1, 0.1f)]), "K")
        {
            UseStartPosition = useStart, StartPosition = new Vector3(0.5f, 0.5f, 1),
        });
        Assert.Equal(0.2f, owner.PerformDefaultAnimationMechanism("K"), 4);
        Assert.Equal(first, w.Scale.X, 3);
        f.Step(6);
        Assert.Equal(peak, w.Scale.X, 2);
        f.Step(10);
        Assert.Equal(last, w.Scale.X, 3);
        Assert.False(part.IsRunning);
    }

    [Fact]
    public void AStartEntryAloneMakesNoMoveAndNoAnimationChangesNothing()
    {
        var (f, owner, w) = Make();
        using var _ = f;
        w.AnchoredPosition = new Vector2(7, 7);
        // A single entry is only a start with no move after it, so initializing must leave the
        // widget at (7, 7).
        owner.AddAnimationPart(new DialogAnimationPart(w, Data([new(100, 100, 0.2f)]), "K"));
        owner.PerformInitializeDefaultAnimationMechanism("K");
        Assert.Equal(new Vector2(7, 7), w.AnchoredPosition);
        Assert.Equal(0f, owner.PerformDefaultAnimationMechanism(AnimatableUI.NO_ANIMATION));
    }

    [Fact]
    public void FadesStartFromTheStartAlphaAndInactiveDescendantsDoNotPlay()
    {
        var (f, owner, w) = Make();
        using var _ = f;
        owner.AddAnimationPart(new DialogAnimationPart(w, Data(alpha: [new(1, 0.25f)]), "K") { StartPosition = new Vector3(0, 0, 0) });
        Assert.Equal(0.25f, owner.PerformDefaultAnimationMechanism("K"), 4);
        Assert.Equal(0, w.Alpha, 3);
        f.Step(20);
        Assert.Equal(1, w.Alpha, 3);
        // An inactive widget's part is skipped, so it adds nothing to the returned duration.
        w.Active = false;
        Assert.Equal(0f, owner.PerformDefaultAnimationMechanism("K"));
    }

    [Fact]
    public void APopupCardEndsItsShowAtFullSizeAndOpacity()
    {
        var (f, owner, w) = Make();
        using var _ = f;
        DialogAnimations.AddPopup(owner, w, dim: null);
        float duration = owner.PerformDefaultAnimationMechanism(AnimatableUI.DEFAULT_SHOW_ANIMATION);
        Assert.True(duration > 0);
        // Rounding up and adding two frames keeps the check past the end: 0.5 s would give 32
        // frames.
        f.Step((int)MathF.Ceiling(duration * 60) + 2, 1 / 60f);
        Assert.Equal(1f, w.Scale.X, 3);
        Assert.Equal(1f, w.Alpha, 3);
        Assert.Equal(Vector2.Zero, w.AnchoredPosition);
    }
}
