/*
 * Checks when the debug tools are offered and what they do: the menu with its tabs, the console,
 * the helper's preference and picture tools, and the debug options. The tools are on through a
 * launch flag, a settings switch or an override, all held in static state. Tests therefore set
 * these before they build the main scene, and those that switch the tools on put them back in a
 * finally block.
 */
using Engine.Rendering;
using Engine.Scenes;
using Engine.Storage;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Debugging;
using Game.Foundation.Screens;

namespace Game.Tests.Screens;

[Collection(ScreensCollection.Name)]
public class DebugToolsTests : GameTest
{
    private static ScreenFixture Fixture() => new(register: m => m.Register(DialogType.MAIN, new TraceDialog("Main")));

    /// <summary>
    /// Builds the main screens into the active scene and runs one frame before it hands out the
    /// root widget, so the caller searches a tree that has been stepped once.
    /// </summary>
    private static Widget BuildMainScene(ScreenFixture f)
    {
        var manager = MainSceneScreens.Build(SceneSystem.Current!.ActiveScene!);
        f.Step(1);
        return manager.OwnedWidgets!;
    }

    [Fact]
    public void ANormalRunHasNoDebugMenuAndTheConsoleTriggerIsOff()
    {
        using var f = Fixture();
        // With no override, the launch flags and settings decide, and the next two lines leave
        // both empty.
        DebugTools.Override = null;
        CXSettings.SetInstance(null);
        DebugTools.Configure(Engine.Core.LaunchOptions.Parse(Array.Empty<string>()));
        Assert.False(DebugTools.Enabled);
        DebugConsole.InitializeDebugConsole();
        Assert.False(DebugConsole.TriggerEnabled);
        Assert.False(DebugConsole.ErrorNotificationEnabled);
        var ui = BuildMainScene(f);
        Assert.DoesNotContain(ui.Descendants(), w => w is DebugWindowController or Helper or SDKDebugMenuPagesManager);
        Assert.Null(SDKDebugMenuPagesManager.Instance);
        // There is no pages manager here, so this call has nothing to register with. It must
        // simply return; an exception would fail the test.
        SDKInitializer.AutoMenuRegister("NoSuchPage", "SDK");
    }

    [Fact]
    public void TheLaunchFlagOrTheSettingsSwitchOffersTheTools()
    {
        DebugTools.Override = null;
        try
        {
            DebugTools.Configure(Engine.Core.LaunchOptions.Parse(new[] { DebugTools.LaunchFlag }));
            Assert.True(DebugTools.Enabled);
            // The flag is taken away before the settings switch goes on, so each source is shown
            // to be enough alone.
            DebugTools.Configure(Engine.Core.LaunchOptions.Parse(Array.Empty<string>()));
            CXSettings.SetInstance(new CXSettings { useDebugConsole = true });
            Assert.True(DebugTools.Enabled);
        }
        finally
        {
            CXSettings.SetInstance(null);
            DebugTools.Configure(Engine.Core.LaunchOptions.Parse(Array.Empty<string>()));
        }
    }

    [Fact]
    public void ADebugRunOpensTheMenuAndItsTabsSwitchPages()
    {
        using var f = Fixture();
        // Set before the console and the scene are built, because the menu is added only when the
        // tools are enabled at that time.
        DebugTools.Override = true;
        try
        {
            DebugConsole.InitializeDebugConsole();
            var ui = BuildMainScene(f);
            var menu = Assert.Single(ui.Descendants().OfType<DebugWindowController>());
            Assert.True(menu.openMenuObject.Active);
            Assert.False(menu.mainMenu.Active);
            ((Button)menu.openMenuObject).Click();
            Assert.True(menu.mainMenu.Active);
            Assert.False(menu.openMenuObject.Active);
            // Full alpha, so the game does not show through the open menu.
            Assert.Equal(255, ((Image)menu.mainMenu).Color.A);

            var pages = menu.Pages;
            Assert.Equal(new[] { "Log", "Tools" }, pages.Buttons.Select(b => b.Text));
            Assert.IsType<LogPage>(pages.Pages[0]);
            Assert.True(pages.Pages[0].Active);
            pages.Buttons[1].Click();
            Assert.False(pages.Pages[0].Active);
            Assert.True(pages.Pages[1].Active);

            // The template is registered under the page's name first, and AutoMenuRegister then
            // finds it by that name. The second argument becomes the tab's text.
            SDKDebugMenuPagesManager.RegisterTemplate("AdsPage", () => new Widget("AdsPage"));
            SDKInitializer.AutoMenuRegister("AdsPage", "Ads");
            Assert.Equal("Ads", pages.Buttons[2].Text);
            // A page added later stays hidden until its tab is clicked, so it does not cover the
            // page in view.
            Assert.False(pages.Pages[2].Active);
            Assert.Same(pages.sdkMenuParent, pages.Pages[2].Parent);
            pages.Buttons[2].Click();
            Assert.Equal(new[] { false, false, true }, pages.Pages.Select(p => p.Active));

            Engine.Core.Log.Error("something broke");
            f.Step(1);
            // An error logged while the menu is open leaves no mark; the same after closing does,
            // as nobody is looking at the log then.
            Assert.False(menu.HasErrorMark);
            menu.CloseDebugWindow();
            Engine.Core.Log.Error("something broke again");
            f.Step(1);
            Assert.True(menu.HasErrorMark);
        }
        finally
        {
            DebugTools.Override = null;
            // The console is set up again after the override is cleared, since it takes its state
            // from the switch when initialized.
            DebugConsole.InitializeDebugConsole();
        }
    }

    [Fact]
    public void TheToolsPageClearsPreferencesAndSavesScaledPictures()
    {
        using var f = Fixture();
        var helper = new Helper();
        Assert.False(helper.Active);
        Prefs.SetInt("LastLevel", 12);
        helper.ClearPlayerPrefs();
        Assert.False(Prefs.HasKey("LastLevel"));

        // A fresh folder name for each run keeps the file count at the end exact.
        var dir = Path.Combine(Path.GetTempPath(), "wordweave-helper-" + Guid.NewGuid().ToString("N"));
        var before = Helper.DataFolder;
        Helper.DataFolder = dir;
        try
        {
            var picture = new MemoryTexture(4, 2);
            picture.SetPixel(2, 0, new Color(255, 0, 0));
            var half = Helper.Scaled(picture, 2, 1);
            // Halving 4x2 to 2x1 maps target x = 1 to source x = 1 * 4 / 2 = 2, the red pixel. It
            // must arrive unblended.
            Assert.Equal((2, 1), (half.Width, half.Height));
            Assert.Equal(new Color(255, 0, 0), half.GetPixel(1, 0));

            var path = Helper.SaveTextureToFile(half, "shot.png");
            Assert.Equal(Path.Combine(dir, "shot.png"), path);
            var back = PngCodec.Decode(File.ReadAllBytes(path));
            Assert.Equal((2, 1), (back!.Value.Width, back.Value.Height));
            // Only a plain file name is accepted: a parent step, a subfolder, an empty name or a
            // bare ".." throws.
            foreach (var bad in new[] { "../shot.png", "sub/shot.png", "", ".." })
                Assert.Throws<ArgumentException>(() => Helper.SaveTextureToFile(half, bad));

            // Headless there is no window to read: the capture says so and writes nothing.
            SceneSystem.Current!.Routines.Start(helper.GetScreenCupture(true, false, 0, "t"));
            f.Step(3);
            Assert.Null(helper.currentTexture);
            Assert.Null(helper.LastSavedPath);
            // The one file is shot.png, so neither the refused names nor the capture left anything
            // in the folder.
            Assert.Single(Directory.GetFiles(dir));
        }
        finally
        {
            // The folder setting is static, so the old value is restored before the temporary
            // folder is deleted.
            Helper.DataFolder = before;
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void TheDebugOptionsAreRegisteredOnce()
    {
        DebugOptions.RegisterDebugOptions();
        DebugOptions.RegisterDebugOptions();
        // The second call must find the first registration and add nothing.
        Assert.Single(DebugConsole.OptionContainers, o => o is DebugOptions);
    }
}
