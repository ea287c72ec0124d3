using Engine.Core;
using Engine.UI;
using Services.Ads;

namespace Game.Ads;

/// <summary>
/// Plays the mediation's clips as the <see cref="HouseVideoCard"/> over everything on screen, on the unscaled
/// game clock (so headless runs finish it too): run out, it completes; closed, it is interrupted.
/// </summary>
public sealed class HouseVideoPresenter : IAdPresenter
{
    private readonly Func<Widget?> _layer;
    private Action<AdOutcome>? _done;

    /// <param name="layer">Where the card goes: the top of the UI tree at the moment a clip starts.</param>
    public HouseVideoPresenter(Func<Widget?> layer) => _layer = layer;

    public HouseVideoCard? Card { get; private set; }

    public bool Showing => _done != null;

    public void Present(AdClip clip, Action<AdOutcome> done)
    {
        var layer = _layer();
        if (layer == null || _done != null)
        {
            Log.Warning("house video: nowhere to show it, or one is already on screen");
            done(AdOutcome.FailedToDisplay);
            return;
        }
        if (Card == null)
        {
            Card = new HouseVideoCard();
            Card.CloseButton.Clicked += Close;
            Card.BackKey.Tapped += Close;
        }
        if (Card.Parent != layer) layer.Add(Card);
        _done = done;
        Card.Begin(clip.LengthSeconds);
    }

    public void Update(GameClock clock)
    {
        if (_done == null || Card == null) return;
        Card.Advance(clock.UnscaledDeltaTime);
        if (Card.SecondsLeft <= 0) Finish(AdOutcome.Completed);
    }

    /// <summary>The close button: the clip ends before its time, without a reward.</summary>
    public void Close()
    {
        if (_done != null) Finish(AdOutcome.Interrupted);
    }

    private void Finish(AdOutcome outcome)
    {
        var done = _done;
        _done = null;
        if (Card != null) Card.Active = false;
        Log.Info("house video " + (outcome == AdOutcome.Completed ? "watched to the end" : "closed early"));
        done?.Invoke(outcome);
    }
}
