namespace Services.Auth;

/// <summary>
/// The Google account chooser: the player picks an identity used on this profile before
/// (<see cref="GoogleIdentityClient.UsedIdentities"/>) or enters an e-mail, gives its password, and the chooser
/// answers with an ID token for <c>webClientId</c>, on the main thread. The game supplies the window;
/// <see cref="HeadlessAccountChooser"/> serves headless runs.
/// </summary>
public interface IAccountChooser
{
    void Choose(string webClientId, Action<AccountChoice> done);
}
