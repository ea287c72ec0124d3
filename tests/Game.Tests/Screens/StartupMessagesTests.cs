/*
 * Tests the notices told at startup when damaged backend files or preferences were set aside. A
 * report goes through the host's dispatcher or through DataManager, becomes a pending message, and
 * is shown once the message dialog is free. The pending notices, the sign-in flag and the stored
 * account values are static, so each test calls ResetForTests before it builds its fixture.
 */
using Engine.Storage;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Online.Auth;

namespace Game.Tests.Screens;

[Collection(ScreensCollection.Name)]
public class StartupMessagesTests : GameTest
{
    /// <summary>
    /// A notice never takes the place of a message already open: it follows it, once, in the player's language,
    /// and closing it brings nothing back.
    /// </summary>
    [Fact]
    public void ANoticeWaitsForAScreenShowsOnceAndStaysClosed()
    {
        StartupMessages.ResetForTests();
        using var f = new ScreenFixture(register: m =>
        {
            m.Register(DialogType.MAIN, new TraceDialog("Main"));
            m.Register(DialogType.MESSAGE, new MessageDialog());
        });
        Engine.Localization.LocalizationService.Current.SetLanguage("de");
        // Another message has to be open before the report arrives; otherwise the notice would
        // show at once and the waiting would go untested.
        f.Manager.Show(DialogType.MESSAGE, 0, true, new DialogDataBundle().Add("title", "Other").Add("message", "Already open"));
        f.Settle();
        EmbeddedBackendRecovery.Report(new[] { "id-token-key.pem.corrupt-20270101T000000Z" }, f.Host.Dispatcher);
        f.Settle();
        var message = f.Manager.GetDialog<MessageDialog>(DialogType.MESSAGE)!;
        Assert.Equal("Other", message.Title!.Text);
        // The open message keeps its title while the notice stays queued behind it.
        Assert.True(StartupMessages.HasPending);

        // Closing the first message lets the notice through. The same dialog instance is shown
        // again with new text, so the variable fetched earlier still reads the right labels.
        message.OnBackPressed();
        f.Settle();
        Assert.Equal(DialogType.MESSAGE, f.Manager.TopDialogType);
        Assert.Equal("Online-Daten zurückgesetzt", message.Title!.Text);
        Assert.Contains("beschädigt", message.Message!.Text);
        Assert.False(StartupMessages.HasPending);

        // The second close must land on the main screen: with nothing pending, the notice is not
        // raised again.
        message.OnBackPressed();
        f.Settle();
        Assert.Equal(DialogType.MAIN, f.Manager.TopDialogType);
    }

    /// <summary>
    /// The accounts of the embedded backend are lost only with its database: only then are the stored account values
    /// forgotten, and not when this start has already signed in to the new database.
    /// </summary>
    [Theory]
    [InlineData("backend.db.corrupt-20270101T000000Z", false, true)]
    [InlineData("backend.db.corrupt-20270101T000000Z", true, false)]
    [InlineData("rules.json.corrupt-20270101T000000Z", false, false)]
    public void TheStoredAccountIsForgottenOnlyWhenTheDatabaseWasSetAside(string setAside, bool signedInAlready, bool forgotten)
    {
        // The three rows separate the two conditions: a lost database without a sign-in forgets
        // the account, a sign-in made already keeps it, and a lost rules file keeps it too.
        StartupMessages.ResetForTests();
        using var f = new ScreenFixture();
        AuthenticateManager.Authenticated = signedInAlready;
        // The memory store goes in before the token values are written, so they land there and not
        // in the store set before it.
        DataManager.Secrets = new MemorySecretStore();
        var store = new DataManager();
        store.AnonymousUserRegistered = true;
        DataManager.TokenRegistered = true;
        DataManager.PermanentToken = "permanent-token";
        EmbeddedBackendRecovery.Report(new[] { setAside }, f.Host.Dispatcher);
        // The report is handed to the dispatcher, so frames have to run before its effect on the
        // account values can be read.
        f.Step(2);
        Assert.Equal(!forgotten, DataManager.TokenRegistered);
        Assert.Equal(forgotten ? "" : "permanent-token", DataManager.PermanentToken);
        Assert.Equal(!forgotten, store.AnonymousUserRegistered);
        // The player is due a notice in all three rows, whether or not the account was forgotten.
        Assert.True(StartupMessages.HasPending);
        // Puts the static state back, so that a leftover notice or sign-in flag does not leak into
        // the next test.
        StartupMessages.ResetForTests();
        AuthenticateManager.Authenticated = false;
    }
    /// <summary>Preferences found unreadable at start: the player is told once, in their language, that local settings were reset.</summary>
    [Fact]
    public void UnreadablePreferencesAreToldOnce()
    {
        StartupMessages.ResetForTests();
        using var f = new ScreenFixture(register: m =>
        {
            m.Register(DialogType.MAIN, new TraceDialog("Main"));
            m.Register(DialogType.MESSAGE, new MessageDialog());
        });
        Engine.Localization.LocalizationService.Current.SetLanguage("ru");
        var dir = Directory.CreateTempSubdirectory("ww-prefs-notice-").FullName;
        try
        {
            var path = Path.Combine(dir, "prefs.db");
            File.WriteAllBytes(path, Array.Empty<byte>());
            // An empty file stands for damaged preferences. The first store is disposed before the
            // same path is opened again, and that second store, now healthy, must add no notice of
            // its own.
            using (var damaged = SqlitePreferencesStore.Open(path)) DataManager.TellIfPreferencesReset(damaged);
            using (var healthy = SqlitePreferencesStore.Open(path)) DataManager.TellIfPreferencesReset(healthy);
            f.Settle();
            var message = f.Manager.GetDialog<MessageDialog>(DialogType.MESSAGE)!;
            Assert.Equal(DialogType.MESSAGE, f.Manager.TopDialogType);
            Assert.Equal("Настройки сброшены", message.Title!.Text);
            Assert.Contains("повреждены", message.Message!.Text);
            message.OnBackPressed();
            f.Settle();
            Assert.Equal(DialogType.MAIN, f.Manager.TopDialogType);
            // A single close empties the queue, which shows that the healthy store queued nothing.
            Assert.False(StartupMessages.HasPending);
        }
        finally
        {
            // A file still held open must not turn a finished test into a failure, so an
            // IOException during cleanup is ignored.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
