using Engine.Core;

namespace Services.Ads;

/// <summary>
/// Draws a full-window clip with a countdown and a close button (the game's window supplies one) and reports
/// how it ended. <see cref="Update"/> is called every frame by <see cref="AdMediation"/>.
/// </summary>
public interface IAdPresenter
{
    void Present(AdClip clip, Action<AdOutcome> done);
    void Update(GameClock clock);
}
