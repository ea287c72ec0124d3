using Engine.Scenes;

namespace Game.Online.Auth;

/// <summary>The account chooser's sign-in front; linking comes with the online services.</summary>
public class GoogleSignInManager : Behaviour
{
}
