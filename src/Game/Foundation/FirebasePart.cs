using Engine.Scenes;

namespace Game.Foundation;

/// <summary>Base of the online-service managers that <see cref="FirebaseManagersParent"/> initializes in order.</summary>
public abstract class FirebasePart : Behaviour
{
    public abstract void Initialize(DependencyStatus status);
}
