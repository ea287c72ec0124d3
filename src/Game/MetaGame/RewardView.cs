using Engine.UI;

namespace Game.MetaGame;

/// <summary>
/// The watch-a-video-for-coins button. It shows only while a rewarded video is ready; this build has no video
/// provider yet, so it stays hidden and its schedule is only remembered.
/// </summary>
public class RewardView : Widget
{
    public RewardView(string? name = null) : base(name ?? "RewardView")
    {
        Active = false;
        SetSize(96, 48);
    }

    public float Delay { get; private set; }
    public float Duration { get; private set; }
    public float MinIntervalFromClick { get; private set; }
    public int CoinsNumber { get; private set; }

    /// <summary>A rewarded video can be shown now.</summary>
    public static Func<bool> VideoReady { get; set; } = NeverReady;

    public static void ResetHooks() => VideoReady = NeverReady;

    private static bool NeverReady() => false;

    public void ShowDelayed(float delay, float duration, float minIntervalFromClick, int coinsNumber)
    {
        Delay = delay;
        Duration = duration;
        MinIntervalFromClick = minIntervalFromClick;
        CoinsNumber = coinsNumber;
        Active = false;
    }
}
