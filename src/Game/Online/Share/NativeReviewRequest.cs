using Engine.Core;

namespace Game.Online.Share;

/// <summary>
/// The store's in-app review. The desktop has no store review flow, so a request is only written to the log and
/// counted; the game goes on as if the review had been shown.
/// </summary>
public static class NativeReviewRequest
{
    public static int Requests { get; private set; }

    public static bool HasNativeRateDialog() => true;

    public static void RequestReviewSimple(float delaySeconds)
    {
        Requests++;
        Log.Info($"Request native review (after {delaySeconds:0.#} s)");
    }

    public static float GetFloatiOSVersion() => -1;

    public static void ResetForTests() => Requests = 0;
}
