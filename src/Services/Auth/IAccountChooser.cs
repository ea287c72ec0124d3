namespace Services.Auth;

/// <summary>
/// The Google account chooser: offers the identities known on this machine (see <see cref="GoogleIdentityClient"/>)
/// and answers with an ID token for <c>webClientId</c>, on the main thread. The game supplies the window;
/// <see cref="HeadlessAccountChooser"/> serves headless runs.
/// </summary>
public interface IAccountChooser
{
    void Choose(string webClientId, Action<AccountChoice> done);
}
