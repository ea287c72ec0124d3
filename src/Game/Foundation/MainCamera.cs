using Engine.Scenes;

namespace Game.Foundation;

/// <summary>Keeps the screen from sleeping while the game runs.</summary>
public class MainCamera : Behaviour
{
    /// <summary>The device sleep time-out asked for; -1 means never.</summary>
    public static int SleepTimeout { get; private set; } = -2;

    protected override void Awake() => SleepTimeout = -1;
}
