namespace Game.Foundation;

/// <summary>The in-house SDK layer: identity and consent (<see cref="DataManager"/>) shared by the whole app.</summary>
public static partial class CX
{
}
