using Engine.Core;

namespace Game.Online.Share;

/// <summary>The platform's in-app review request; on the desktop it is only recorded.</summary>
public static class NativeReviewRequest
{
    public static int Requests { get; private set; }

    public static void RequestReviewSimple(float delaySeconds)
    {
        Requests++;
        Log.Info($"review requested (after {delaySeconds:0.#} s)");
    }

    public static void ResetForTests() => Requests = 0;
}
