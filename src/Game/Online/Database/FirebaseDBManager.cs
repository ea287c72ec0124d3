using Game.Foundation;

namespace Game.Online.Database;

/// <summary>The realtime database manager on the online managers' object; it only records its start until the online services fill it in.</summary>
public class FirebaseDBManager : FirebasePart
{
    public static DependencyStatus? Status { get; private set; }

    public override void Initialize(DependencyStatus status) => Status = status;
}
