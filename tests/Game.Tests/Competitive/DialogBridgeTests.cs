/*
 * Checks the path from the main menu to the duel mode screen. DialogBridge goes through the level
 * gate, sign-in, the server version check and clock sync, and opens SELECT_MULTIPLAYER only if all
 * of them pass; otherwise a message explains the refusal. CheckVersion is a static hook, which
 * each test replaces before the tap to play the server's part. Time is simulated, so the timeouts
 * run without real waiting.
 */
using Game.Competitive;
using Game.Competitive.Entry;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Online.Auth;
using Game.Online.Time;
using Game.Tests.Screens;

namespace Game.Tests.Competitive;

/// <summary>
/// Classes of one xUnit collection do not run in parallel. These tests rely on that, since the
/// bridge, the sign-in state and the crash records are static.
/// </summary>
[Collection(ScreensCollection.Name)]
public sealed class DialogBridgeTests : GameTest
{
    private static string? MessageTitle(DuelWorld w) => ((MessageDialog)w.Manager.GetDialog(DialogType.MESSAGE)!).Title?.Text;

    private static DuelWorld World() => new(register: m => m.Register(DialogType.SELECT_MULTIPLAYER, new SelectMultiplayerDialog()));

    /// <summary>
    /// The server's behaviour in a case: Silent has no branch in the switch below, so neither
    /// callback runs and the bridge has to time out, while Garbage replies with text that is not
    /// JSON.
    /// </summary>
    public enum Server { Version3, Version4, Error, Silent, Garbage }

    // level, signed in, server answer, clock synced -> the screen on top and the term of the message title (null: none)
    [Theory]
    [InlineData(1, true, Server.Version3, true, DialogType.MESSAGE, "Not available now")]
    [InlineData(2, true, Server.Version3, true, DialogType.SELECT_MULTIPLAYER, null)]
    [InlineData(2, false, Server.Version3, true, DialogType.MESSAGE, "Error")]
    [InlineData(2, true, Server.Version4, true, DialogType.MESSAGE, "Need Update")]
    [InlineData(2, true, Server.Garbage, true, DialogType.MESSAGE, "Need Update")]
    [InlineData(2, true, Server.Error, true, DialogType.MESSAGE, "Error")]
    [InlineData(2, true, Server.Silent, true, DialogType.MESSAGE, "Error")]
    [InlineData(2, true, Server.Version3, false, DialogType.MESSAGE, "Error")]
    public void TheBridgeOpensTheDuelModeOnlyWhenEveryStepPasses(int level, bool signedIn, Server server, bool synced, DialogType top, string? title)
    {
        using var w = World();
        AuthenticateManager.Authenticated = signedIn;
        w.Data.SetLastAvailableLevel(level);
        int calls = 0;
        DialogBridge.CheckVersion = (reply, error) =>
        {
            calls++;
            switch (server)
            {
                case Server.Version3: reply("{\"version\":3}"); break;
                case Server.Version4: reply("{\"version\":4}"); break;
                case Server.Garbage: reply("<html>"); break;
                case Server.Error: error("checkServerMultiplayerVersionRequest Exception! 500"); break;
            }
        };
        // Clearing the flag alone would let the clock sync again during the wait, so the
        // connection is cut as well.
        if (!synced)
        {
            FirebaseSyncer.TimeSynced = false;
            w.Online = false;
        }
        // The wait below ends only when the screen on top differs from this one, because Preparing
        // can turn false before the next dialog is shown.
        var main = w.Manager.TopDialogType;
        // Reports of earlier tests are dropped, so the count at the end covers this preparation
        // alone.
        Game.Online.Crash.FirebaseCrashlytics.ClearRecorded();
        DialogBridge.ShowMultiplayerDialog(w.Manager);
        // sign-in 10 s, version check 10 s and the clock 2.5 s at most
        w.StepUntil("the bridge decides", () => !DialogBridge.Preparing && w.Manager.TopDialogType != main, 24);
        w.Screens.Settle();
        Assert.Empty(SplashScreen.ActiveSenders);
        Assert.Equal(top, w.Manager.TopDialogType);
        if (title != null) Assert.Equal(DialogBridge.Term(title), MessageTitle(w));
        // The version is asked for only after the level gate and sign-in have passed, so level 1
        // and a signed-out player both give 0 calls.
        Assert.Equal(level > 1 && signedIn ? 1 : 0, calls);
        // every preparation that fails is reported to the crash reporter with its reason
        var reports = Game.Online.Crash.FirebaseCrashlytics.RecordedExceptions.Where(e => e.Message.StartsWith("PrepareMultiplayer failed. Reason: ", StringComparison.Ordinal));
        // The level gate shows its message without a report, because it refuses the player before
        // any preparation starts; each other refusal is reported once.
        Assert.Equal(level > 1 && top == DialogType.MESSAGE ? 1 : 0, reports.Count());
    }

    [Fact]
    public void ASilentVersionCheckEndsWithTheMessageAfterItsTwentyWaits()
    {
        using var w = World();
        AuthenticateManager.Authenticated = true;
        w.Data.SetLastAvailableLevel(2);
        DialogBridge.CheckVersion = (_, _) => { };
        DialogBridge.ShowMultiplayerDialog(w.Manager);
        // The check gives up at about 10 s: at 9.8 s the bridge is still preparing, and at 10.3 s
        // it has ended with the error message.
        w.Step(9.8);
        Assert.True(DialogBridge.Preparing);
        Assert.NotEqual(DialogType.MESSAGE, w.Manager.TopDialogType);
        w.Step(0.5);
        w.Screens.Settle();
        Assert.False(DialogBridge.Preparing);
        Assert.Equal(DialogBridge.Term("Error"), MessageTitle(w));
    }

    [Fact]
    public void ADoubleTapPreparesOnceAndOpensOneScreen()
    {
        using var w = World();
        AuthenticateManager.Authenticated = true;
        w.Data.SetLastAvailableLevel(2);
        int calls = 0;
        Action<string>? answer = null;
        // The reply is kept back, so the second tap arrives while the first preparation is still
        // waiting for the server.
        DialogBridge.CheckVersion = (reply, _) => { calls++; answer = reply; };
        DialogBridge.ShowMultiplayerDialog(w.Manager);
        DialogBridge.ShowMultiplayerDialog(w.Manager);
        w.Step(0.2);
        // A direct call is refused as well while a preparation is running.
        Assert.False(DialogBridge.PrepareMultiplayer(w.Manager, () => { }, null, false));
        answer!("{\"version\":3}");
        w.StepUntil("the mode screen opens", () => w.Manager.TopDialogType == DialogType.SELECT_MULTIPLAYER, 3);
        w.Step(1);
        Assert.Equal(1, calls);
        Assert.Equal(1, w.Manager.DialogsStack.Count(p => p.Type == DialogType.SELECT_MULTIPLAYER));
        // once finished, the bridge prepares again
        Assert.True(DialogBridge.PrepareMultiplayer(w.Manager, () => { }, null, false));
    }
}
