/*
 * Checks AnimationCurve against values worked out by hand, and Rng for repeatability, bounds and
 * evenness. The random tests use fixed seeds, so their statistical limits hold or fail the same
 * way on each run. Draw takes a mixed series of values from a generator, and two generators in the
 * same state must give equal series. The nested SharedSource class joins the shared-state
 * collection because it reseeds the static Rng.Shared.
 */
using Engine.Mathx;

namespace Engine.Tests;

public class MathxTests
{
    [Fact]
    public void ACurvePassesThroughItsKeysAndHoldsOutsideThem()
    {
        // The keys are given out of order (1, 0, 2) and must be sorted by time. Outside them the
        // end values hold; a curve without keys gives 0 and one with a single key is constant.
        var curve = new AnimationCurve(new Keyframe(1, 10, 0, 3), new Keyframe(0, 0, 5, 5), new Keyframe(2, 4));
        Assert.Equal(new[] { 0f, 1f, 2f }, curve.Keys.Select(k => k.Time));
        Assert.Equal(0f, curve.Evaluate(0));
        Assert.Equal(10f, curve.Evaluate(1));
        Assert.Equal(4f, curve.Evaluate(2));
        Assert.Equal(0f, curve.Evaluate(-5));
        Assert.Equal(4f, curve.Evaluate(99));
        Assert.Equal(0f, new AnimationCurve().Evaluate(1));
        Assert.Equal(7f, new AnimationCurve(new Keyframe(3, 7)).Evaluate(-1));
    }

    [Theory]
    // Hermite with slopes m0 (leaving 0,0) and m1 (arriving 1,1): h10*m0 + h01 + h11*m1
    [InlineData(2f, 0f, 0.5f, 0.75f)]
    [InlineData(0f, 0f, 0.5f, 0.5f)]
    [InlineData(0f, 0f, 0.25f, 0.15625f)]
    [InlineData(1f, 1f, 0.25f, 0.25f)]
    [InlineData(0f, 4f, 0.5f, 0f)]
    public void BetweenKeysTheCurveIsCubicHermite(float outTangent, float inTangent, float t, float expected)
    {
        // At t = 0.5 the weights are h10 = 0.125, h01 = 0.5 and h11 = -0.125. Slopes 2 and 0 give
        // 0.25 + 0.5 = 0.75; slopes 0 and 4 give 0.5 - 0.5 = 0.
        var curve = new AnimationCurve(new Keyframe(0, 0, 0, outTangent), new Keyframe(1, 1, inTangent, 0));
        Assert.Equal(expected, curve.Evaluate(t), 5);
    }

    [Fact]
    public void LinearAndEaseInOutCurvesHaveTheirShapes()
    {
        var linear = AnimationCurve.Linear(2, 10, 4, 20);
        Assert.Equal(15f, linear.Evaluate(3), 4);
        // The slope is (20 - 10) / (4 - 2) = 5, so half a unit past the start gives 10 + 2.5.
        Assert.Equal(12.5f, linear.Evaluate(2.5f), 4);

        var ease = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 5);
        Assert.True(ease.Evaluate(0.1f) < 0.1f);
        Assert.True(ease.Evaluate(0.9f) > 0.9f);
        for (float t = 0; t < 1; t += 0.05f) Assert.True(ease.Evaluate(t + 0.05f) >= ease.Evaluate(t));

        // An infinite outgoing tangent turns the segment into a step: it holds 1 until the next
        // key's time is reached, then jumps to 5.
        var step = new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 5));
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));
    }

    private static List<object> Draw(Rng r)
    {
        var items = Enumerable.Range(0, 20).ToList();
        r.Shuffle(items);
        // The order of the calls is part of the result, since each one advances the generator for
        // those after it.
        return [r.Range(0, 100), r.Range(-5f, 5f), r.Value, r.Pick(new[] { "a", "b", "c", "d" }), string.Join(",", items), r.NextDouble()];
    }

    [Fact]
    public void TheSameSeedGivesTheSameSequence()
    {
        var a = new Rng(12345);
        var b = new Rng(12345);
        for (int i = 0; i < 50; i++) Assert.Equal(Draw(a), Draw(b));
        Assert.NotEqual(Draw(new Rng(1)), Draw(new Rng(2)));

        var again = new Rng(12345);
        // After fifty rounds of draws, Reseed must drop all of the generator's progress to match a
        // newly built one.
        a.Reseed(12345);
        Assert.Equal(Draw(again), Draw(a));
    }

    [Collection(EngineSharedStateCollection.Name)]
    public class SharedSource
    {
        [Fact]
        public void ReseedingTheSharedSourceRepeatsIt()
        {
            Rng.Shared.Reseed(7);
            var first = Draw(Rng.Shared);
            Rng.Shared.Reseed(7);
            Assert.Equal(first, Draw(Rng.Shared));
            Assert.Equal(first, Draw(new Rng(7)));
        }
    }

    [Fact]
    public void RangesStayInsideTheirBoundsAndCoverThem()
    {
        var r = new Rng(99);
        var counts = new int[5];
        // The upper bound is excluded: an 8 would index past the five counters. Each value is
        // expected 50,000 / 5 = 10,000 times, with 10% allowed either way.
        for (int i = 0; i < 50_000; i++) counts[r.Range(3, 8) - 3]++;
        Assert.All(counts, c => Assert.InRange(c, 9_000, 11_000));

        // An empty or reversed range returns its lower bound instead of throwing.
        Assert.Equal(5, r.Range(5, 5));
        Assert.Equal(5, r.Range(5, 2));
        for (int i = 0; i < 1000; i++)
        {
            // The width of this range does not fit in an int, so computing it in int arithmetic
            // would overflow.
            Assert.InRange(r.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
            Assert.InRange(r.Range(-1f, 1f), -1f, 1f);
            Assert.InRange(r.Value, 0f, 1f);
            // The limit is the largest double below 1, so NextDouble must stay under 1, while
            // Value above may reach it.
            Assert.InRange(r.NextDouble(), 0.0, 0.9999999999999999);
        }
        var negative = Enumerable.Range(0, 2000).Select(_ => r.Range(-3, 0)).Distinct().Order().ToArray();
        Assert.Equal(new[] { -3, -2, -1 }, negative);
        Assert.Throws<ArgumentException>(() => r.Pick(Array.Empty<int>()));
    }

    [Fact]
    public void ShuffleIsAPermutationThatMovesItems()
    {
        var r = new Rng(3);
        var items = Enumerable.Range(0, 100).ToList();
        r.Shuffle(items);
        Assert.Equal(Enumerable.Range(0, 100), items.Order());
        Assert.NotEqual(Enumerable.Range(0, 100), items);
        var firstPlace = new int[4];
        for (int i = 0; i < 8000; i++)
        {
            var few = new List<int> { 0, 1, 2, 3 };
            r.Shuffle(few);
            firstPlace[few[0]]++;
        }
        // An even shuffle puts each item first about 8000 / 4 = 2000 times; the limits allow 15%
        // either way.
        Assert.All(firstPlace, c => Assert.InRange(c, 1700, 2300));
    }
}
