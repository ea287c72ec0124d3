/*
 * Plays three launches against one backend and checks that all of them end on the same user id.
 * SignInAsLaunch stands for a launch: it resets the manager and restarts the services over the
 * same player folder, so only that folder and the preferences carry over. The test empties the
 * preferences between the first and second launch, and the third shows that the second restored
 * them.
 */
using Engine.Core;
using Engine.Storage;
using Game.Foundation;
using Game.Online.Auth;
using Game.Online.Server;
using Game.Tests.Foundation;

namespace Game.Tests.Online;

/// <summary>The preferences are lost between two launches while the profile's credentials are not.</summary>
[Collection(FoundationWorld.Name)]
public sealed class PreferencesResetSignInTests : BackendInProcessTest
{
    public PreferencesResetSignInTests() : base("ww-prefs-reset-") { }

    private string SignInAsLaunch()
    {
        AuthenticateManager.ResetForTests();
        OnlineServices.Current?.Dispose();
        OnlineServices.Start(_url, Path.Combine(_root, "player"), _host.Dispatcher);
        bool? ok = null;
        string error = "";
        AuthenticateManager.Authenticate(() => ok = true, e => { error = e; ok = false; });
        OnlineWorld.StepUntil(_host, "sign-in answers", () => ok != null);
        Assert.True(ok, error);
        return AuthenticateManager.UserId;
    }

    [Fact]
    public void ResetPreferencesSignInToTheSavedAccountAndLaterLaunchesStayOnIt()
    {
        var uid = SignInAsLaunch();
        Assert.True(new DataManager().AnonymousUserRegistered);

        // Drops the registration flag while the credentials under the player folder stay.
        Prefs.Store = new MemoryPreferencesStore();
        var warnings = new List<string>();
        // Locked because log messages can arrive from other threads.
        void Record(LogLevel level, string message) { if (level == LogLevel.Warning) lock (warnings) warnings.Add(message); }
        Log.Written += Record;
        try { Assert.Equal(uid, SignInAsLaunch()); }
        finally { Log.Written -= Record; }
        lock (warnings) Assert.Contains(warnings, m => m.Contains("resuming the saved account"));
        // The anonymous account values were written back, so the next launch takes the ordinary path.
        Assert.True(new DataManager().AnonymousUserRegistered);
        Assert.Equal(uid, SignInAsLaunch());
    }
}
