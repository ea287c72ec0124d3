/*
 * Checks the splash overlay, which is held up through static calls by named senders and closes
 * when the last one lets go. The tests activate and release senders in different orders and read
 * the shared state, the look of the overlay and the list of senders.
 */
using Game.Foundation;
using Game.Foundation.Screens;

namespace Game.Tests.Screens;

[Collection(ScreensCollection.Name)]
public class SplashScreenTests : GameTest
{
    [Fact]
    public void TheOverlayStaysWhileAnyHolderHoldsItInTheFirstLook()
    {
        using var f = new ScreenFixture(register: m => m.Register(DialogType.MAIN, new TraceDialog("Main")));
        var overlay = f.Ui.Root.Add(new SplashScreen());
        SplashScreen.Activate(SplashScreen.SYNC, SplashScreen.ThemeType.light);
        SplashScreen.Activate(SplashScreen.LANGUAGE, SplashScreen.ThemeType.dark);
        SplashScreen.Deactivate(SplashScreen.SYNC);
        Assert.True(SplashScreen.IsActive);
        // The second holder asked for the dark look, but the first one's light look stays while
        // the overlay is up.
        Assert.False(overlay.IsDark);
        SplashScreen.Deactivate(SplashScreen.LANGUAGE);
        Assert.False(SplashScreen.IsActive);

        SplashScreen.Activate(SplashScreen.SYNC, SplashScreen.ThemeType.dark);
        // The same sender activates twice, yet one release below closes the overlay: holders are
        // kept by name, not counted.
        SplashScreen.Activate(SplashScreen.SYNC, SplashScreen.ThemeType.light);
        Assert.True(overlay.IsDark);
        SplashScreen.Deactivate(SplashScreen.SYNC);
        Assert.False(SplashScreen.IsActive);
    }

    [Fact]
    public void ARebuiltOverlayIsNotHeldByHoldersOfTheOldOne()
    {
        using var f = new ScreenFixture(register: m => m.Register(DialogType.MAIN, new TraceDialog("Main")));
        var old = f.Ui.Root.Add(new SplashScreen());
        SplashScreen.Activate(SplashScreen.TOURNAMENT, SplashScreen.ThemeType.light);
        // The old overlay goes away while still held. If its holder stayed in the static list,
        // releasing SYNC below would not close the new one.
        old.Destroy();
        f.Ui.Root.Add(new SplashScreen());
        Assert.Empty(SplashScreen.ActiveSenders);
        SplashScreen.Activate(SplashScreen.SYNC, SplashScreen.ThemeType.light);
        SplashScreen.Deactivate(SplashScreen.SYNC);
        Assert.False(SplashScreen.IsActive);
    }
}
