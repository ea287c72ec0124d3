using Engine.Core;

namespace Services.Auth;

/// <summary>The chooser of headless runs: picks a configured identity without asking, or cancels when none is set.</summary>
public sealed class HeadlessAccountChooser(ServiceEndpoints endpoints, string? email, string? name = null, MainThreadDispatcher? dispatcher = null) : IAccountChooser
{
    private readonly MainThreadDispatcher _dispatcher = dispatcher ?? MainThreadDispatcher.Main;

    public void Choose(string webClientId, Action<AccountChoice> done)
    {
        if (string.IsNullOrEmpty(email))
        {
            _dispatcher.Enqueue(() => done(AccountChoice.Cancelled()));
            return;
        }
        new GoogleIdentityClient(endpoints, _dispatcher).SignIn(email, name, webClientId, done);
    }
}
