using Engine.Core;

namespace Services.Auth;

/// <summary>The chooser of headless runs: signs in as a configured identity without asking, or cancels when none is set.</summary>
public sealed class HeadlessAccountChooser(ServiceEndpoints endpoints, string? profileDir, string? email, string? password, string? name = null,
    MainThreadDispatcher? dispatcher = null) : IAccountChooser
{
    private readonly MainThreadDispatcher _dispatcher = dispatcher ?? MainThreadDispatcher.Main;

    public void Choose(string webClientId, Action<AccountChoice> done)
    {
        if (string.IsNullOrEmpty(email) || string.IsNullOrEmpty(password))
        {
            _dispatcher.Enqueue(() => done(AccountChoice.Cancelled()));
            return;
        }
        new GoogleIdentityClient(endpoints, profileDir, _dispatcher).SignIn(email, password, name, webClientId, done);
    }
}
