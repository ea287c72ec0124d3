using Engine.Scenes;

namespace Game.Online.Auth;

/// <summary>Holder of the sign-in managers; account linking comes with the online services.</summary>
public class SignInManagersParent : Behaviour
{
}
