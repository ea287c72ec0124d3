using Engine.Core;

namespace Game.Tests;

/// <summary>
/// Named waits of the test harnesses: frames are stepped until a condition holds, within a bound, and a wait that
/// runs out fails naming what it waited for. Exact frame counts stay only where the timing is the rule under test.
/// </summary>
internal static class StepWaits
{
    public const float Frame = 1f / 60f;

    /// <summary>Steps frames of game time until <paramref name="condition"/> holds, at most <paramref name="seconds"/>.</summary>
    public static void StepUntil(this EngineHost host, string what, Func<bool> condition, double seconds, float frame = Frame) =>
        Until(what, condition, seconds, frame, () => host.Frame(frame));

    /// <summary>The same over a harness's own frame step.</summary>
    public static void Until(string what, Func<bool> condition, double seconds, float frame, Action step)
    {
        int frames = (int)Math.Ceiling(seconds / frame - 1e-6);
        for (int i = 0; !condition(); i++)
        {
            if (i >= frames) Assert.Fail($"step \"{what}\" did not happen within {seconds} s of game time");
            step();
        }
    }
}
