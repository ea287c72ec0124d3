using Engine.Scenes;

namespace Game.Foundation;

/// <summary>Runs the player-data store in the main scene: its wake-up, its per-frame coin save and its disable step.</summary>
public class PlayerDataHost : Behaviour
{
    public DataManager Store { get; private set; } = null!;

    protected override void Awake()
    {
        Store = new DataManager();
        Store.Awake();
        Engine.Core.Log.Info($"player data ready: {Store.Coins} coins, start {DataManager.StartedAmount}, first start {CXPrefsHandler.FirstStartDate:O}");
    }

    protected override void Update() => Store.Update();

    protected override void OnDisable() => Store.OnDisable();
}
