using Game.Foundation;

namespace Game.Online.Links;

/// <summary>The link manager on the online managers' object; it only records its start until the online services fill it in.</summary>
public class DynamicLinksManager : FirebasePart
{
    public static DependencyStatus? Status { get; private set; }

    public override void Initialize(DependencyStatus status) => Status = status;
}
