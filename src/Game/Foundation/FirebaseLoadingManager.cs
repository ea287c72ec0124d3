/*
 * Keeps a loaded flag that starts false and is only ever raised, reached through whichever
 * instance awoke last.
 */
using Engine.Scenes;

namespace Game.Foundation;

public class FirebaseLoadingManager : Behaviour
{
    private static FirebaseLoadingManager? _instance;
    private bool _isGameLoaded;

    public static FirebaseLoadingManager? Instance => _instance;
    public bool IsGameLoaded => _isGameLoaded;

    protected override void Awake() => _instance = this;

    public void ApplicationLoadingComplete() => _isGameLoaded = true;
}
