using Engine.Core;
using Engine.Scenes;
using Game.Foundation;
using Services.Auth;

using Trace = Game.Foundation.Debugging.Console;

namespace Game.Online.Auth;

/// <summary>
/// The Google front of account linking: the account chooser answers with an ID token for the game's web client
/// id, which is linked to the signed-in account. When the identity already belongs to another account, this
/// device moves to that account instead.
/// </summary>
public class GoogleSignInManager : Behaviour
{
    public const string PROVIDERID = GoogleAuthProvider.ProviderId;

    private static GoogleSignInManager? _instance;

    /// <summary>True after a link (or a move to the identity's account), false after an unlink.</summary>
    public static event Action<bool> OnGoogleLinkChanged = delegate { };

    public static GoogleSignInManager Instance => _instance ??= new GoogleSignInManager();

    /// <summary>The account choice in use: the game's screen on the desktop, a configured identity headless. None: linking fails.</summary>
    public static IAccountChooser? Chooser { get; set; }

    /// <summary>The web client id the chooser's ID token is issued for; the settings asset's when not set.</summary>
    public static string? WebClientId { get; set; }

    protected override void Awake() => _instance = this;

    /// <summary>Asks the chooser for an identity and links it; <paramref name="onChosen"/> runs once one is chosen, before the link.</summary>
    public void ProcessGoogleLink(Action? onFail, Action? onChosen = null)
    {
        var clientId = WebClientId ?? CXSettings.Instance.GetGoogleWebClientID;
        if (Chooser is not { } chooser || string.IsNullOrEmpty(clientId))
        {
            Log.Error("Got Unexpected Exception?!? no account chooser");
            onFail?.Invoke();
            return;
        }
        Trace.Log("Calling SignIn");
        chooser.Choose(clientId, choice =>
        {
            switch (choice.Status)
            {
                case AccountChoiceStatus.Cancelled:
                    Log.Error("Canceled");
                    onFail?.Invoke();
                    return;
                case AccountChoiceStatus.Failed:
                    onFail?.Invoke();
                    Log.Error("Got Error: " + choice.Error);
                    return;
            }
            Log.Info("Welcome: " + choice.DisplayName + "!");
            onChosen?.Invoke();
            FirebaseSignInManager.LinkWithCredential(GoogleAuthProvider.GetCredential(choice.IdToken!), OnGoogleStateChanged, onFail);
        });
    }

    public void UnlinkGoogleAccount(Action? onFail) => _ = FirebaseSignInManager.Unlink(PROVIDERID, OnGoogleStateChanged, onFail);

    public static void OnGoogleStateChanged(bool status) => OnGoogleLinkChanged(status);

    public static void ResetForTests()
    {
        _instance = null;
        Chooser = null;
        WebClientId = null;
        OnGoogleLinkChanged = delegate { };
    }
}
