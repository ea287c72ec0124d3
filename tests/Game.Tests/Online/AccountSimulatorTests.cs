/*
 * Takes the simulator component through a link, a second link and an unlink, stepping the frames
 * by hand so that its delays can be measured. The constructor signs in an anonymous account on the
 * test backend first, because the test looks up the simulator's records by that user id. The
 * accounts are held in static state and written to two files in the profile folder, so calling
 * Load again shows what was really stored.
 */
using Engine.Scenes;
using Game.Foundation;
using Game.Online.Auth;
using Game.Online.Server;
using Game.Tests.Foundation;

namespace Game.Tests.Online;

/// <summary>The developer's account simulator: its files, its delays on the game clock, and where its tokens go.</summary>
[Collection(FoundationWorld.Name)]
public sealed class AccountSimulatorTests : BackendInProcessTest
{
    private const float Frame = 1f / 60f;
    private readonly string _folder;

    public AccountSimulatorTests() : base("ww-simulator-")
    {
        _folder = Directory.CreateDirectory(Path.Combine(_root, "profile")).FullName;
        OnlineServices.Start(_url, _folder, _host.Dispatcher);
        // Null means that no answer has come yet, which keeps waiting apart from a failed sign-in.
        bool? ok = null;
        AuthenticateManager.Authenticate(() => ok = true, _ => ok = false);
        OnlineWorld.StepUntil(_host, "sign-in answers", () => ok != null);
        Assert.True(ok);
    }

    /// <summary>
    /// Rounds to whole frames: 0.2 s becomes 12 frames of 1/60 s.
    /// </summary>
    private void Seconds(float s) => _host.StepFrames((int)MathF.Round(s / Frame), Frame);

    [Fact]
    public void LinkingWaitsItsStepsStoresBothFilesAndASecondLinkSwitchesToTheOwnerWithItsSecretToken()
    {
        var me = AuthenticateManager.UserId;
        // Three records test the filter on loading: one with no provider, one with a linked
        // provider, and the current user's own, which has no provider either.
        File.WriteAllText(Path.Combine(_folder, "accounts.txt"), $$"""
            { "stranger": { "ID": "stranger", "linkedProviders": [] },
              "owner": { "ID": "owner", "linkedProviders": ["google.com"], "Duid": "d-owner" },
              "{{CX.DataManager.UserID}}": { "ID": "{{CX.DataManager.UserID}}", "linkedProviders": [] } }
            """);
        // An unreadable provider file has to count as no linked user and must not stop the start.
        File.WriteAllText(Path.Combine(_folder, "googleProvider.txt"), "not json");
        var dataFolder = Game.Foundation.Debugging.Helper.DataFolder;
        // The folder is static, so it is redirected only until the component has read it in its
        // first frame, and then put back.
        Game.Foundation.Debugging.Helper.DataFolder = _folder;
        var simulator = new GameObject("simulator").AddComponent<EditorFirebaseAccount>();
        // Its first frame reads the folder.
        _host.StepFrames(1, Frame);
        Game.Foundation.Debugging.Helper.DataFolder = dataFolder;
        // "stranger" is dropped: it has no linked provider and is not the current user.
        Assert.Equal(new[] { "owner", CX.DataManager.UserID }.Order(), EditorFirebaseAccount.Accounts.Keys.Order());
        Assert.Equal("", EditorFirebaseAccount.GoogleAuthProvider.UserId);

        var answers = new List<string>();
        simulator.Link(GoogleSignInManager.PROVIDERID, (p, _) => answers.Add("conflict " + p), () => answers.Add("linked"), () => answers.Add("failed"));
        // Three steps of 1.4 s: before the last one ends nothing has answered.
        Seconds(3 * EditorFirebaseAccount.Step - 0.1f);
        Assert.Empty(answers);
        // About 4.1 s have passed. Another 0.2 s crosses the end of the third step at 4.2 s.
        Seconds(0.2f);
        Assert.Equal(new[] { "linked" }, answers);
        Assert.Contains(me, File.ReadAllText(Path.Combine(_folder, "googleProvider.txt")));
        Assert.Equal(new[] { GoogleSignInManager.PROVIDERID }, EditorFirebaseAccount.Accounts[me].linkedProviders);

        EditorFirebaseAccount.SetPermanentTokenAndDuid(me, "d-me", "token-kept-secret");
        // The token must not reach accounts.txt, yet the reload below brings it back, so it has to
        // be kept somewhere else.
        Assert.DoesNotContain("token-kept-secret", File.ReadAllText(Path.Combine(_folder, "accounts.txt")));
        EditorFirebaseAccount.Load(_folder);
        Assert.Equal(("d-me", "token-kept-secret"), (EditorFirebaseAccount.Accounts[me].Duid, EditorFirebaseAccount.Accounts[me].PermanentToken));

        // The provider is linked now and this anonymous account has no real identity: the simulator switches to its owner.
        (string, string, string)? loaded = null;
        EditorFirebaseAccount.onAccountLoaded += (id, duid, token) => loaded = (id, duid, token);
        simulator.Link(GoogleSignInManager.PROVIDERID, null, () => answers.Add("linked again"), null);
        // The wait covers five steps and one shorter step for each known account, with 0.2 s to
        // spare.
        Seconds(5 * EditorFirebaseAccount.Step + EditorFirebaseAccount.Accounts.Count * EditorFirebaseAccount.AccountStep + 0.2f);
        Assert.Equal((me, "d-me", "token-kept-secret"), loaded);
        // A switch of account is reported through onAccountLoaded; the success callback of the
        // second link stays silent.
        Assert.Equal(new[] { "linked" }, answers);

        EditorFirebaseAccount.Unlink(GoogleSignInManager.PROVIDERID);
        Assert.Empty(EditorFirebaseAccount.Accounts[me].linkedProviders);
        // Reading the folder again shows that the unlink was written to the file and not only made
        // in memory.
        EditorFirebaseAccount.Load(_folder);
        Assert.Equal("", EditorFirebaseAccount.GoogleAuthProvider.UserId);
    }
}
