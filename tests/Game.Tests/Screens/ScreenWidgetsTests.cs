/*
 * Checks the small widgets and helpers that screens are built from: platform and language
 * switches, position following, scrolling to an item, lifting above a dim, remotely chosen
 * variants and safe area scaling. Each test places widgets on the fixture's root, steps frames so
 * they can act, then reads visibility, geometry or hit results. Several widgets take their input
 * from static delegates or settings, which the tests replace to stand for a platform, a stored
 * group or a remote value.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Screens.Widgets;
using Game.Foundation.UI;
using Game.WordGame.Tutorials;

namespace Game.Tests.Screens;

[Collection(ScreensCollection.Name)]
public class ScreenWidgetsTests : GameTest
{
    private static ScreenFixture Fixture() => new(register: m => m.Register(DialogType.MAIN, new TraceDialog("Main")));

    /// <summary>
    /// The pivot is the middle of the box, so the given point is its centre and also what the pivot
    /// lookup in the following tests reports.
    /// </summary>
    private static Widget Box(Widget parent, string name, Vector2 at, Vector2 size)
    {
        var w = parent.Add(new Widget(name));
        w.Place(Vector2.Zero, at, size, new Vector2(0.5f));
        return w;
    }

    // ---- platform switches ----

    /// <summary>Builds one switch on a fresh element and returns the element whose visibility it decides.</summary>
    private static Widget Switched(Widget root, string kind)
    {
        // The two Only switches are added inside the element and decide the visibility of their
        // parent. The other kinds sit beside it on the root and reach it through a list they hold.
        var element = root.Add(new Widget(kind + "Element"));
        switch (kind)
        {
            case "OnlyAndroid": element.Add(new OnlyAndroid()); break;
            case "OnlyiOS": element.Add(new OnlyiOS()); break;
            case "Apple":
            case "Google":
            case "Facebook":
                var sync = root.Add(new SyncPlatformObjectsSwitcher());
                (kind == "Apple" ? sync.AppleObjects : kind == "Google" ? sync.GoogleObjects : sync.FacebookObjects).Add(element);
                break;
            case "WebOnly":
            case "AppItem":
                var web = root.Add(new WebGLUIElementsSwitcher());
                // WebOnly and AppItem differ only in this flag: without it the item is hidden on
                // desktop and Android, with it the item is shown on desktop.
                web.Items.Add(new PlatformItem(element, showAndroidIos: kind == "AppItem"));
                break;
        }
        return element;
    }

    [Theory]
    [InlineData(DevicePlatform.Desktop, "OnlyAndroid", false)]
    [InlineData(DevicePlatform.Desktop, "OnlyiOS", false)]
    [InlineData(DevicePlatform.Desktop, "Apple", false)]
    [InlineData(DevicePlatform.Desktop, "Google", true)]
    [InlineData(DevicePlatform.Desktop, "Facebook", false)]
    [InlineData(DevicePlatform.Desktop, "WebOnly", false)]
    [InlineData(DevicePlatform.Desktop, "AppItem", true)]
    [InlineData(DevicePlatform.Android, "OnlyAndroid", true)]
    [InlineData(DevicePlatform.Android, "OnlyiOS", false)]
    [InlineData(DevicePlatform.Android, "Apple", false)]
    [InlineData(DevicePlatform.Android, "WebOnly", false)]
    [InlineData(DevicePlatform.IPhone, "OnlyAndroid", false)]
    [InlineData(DevicePlatform.IPhone, "OnlyiOS", true)]
    [InlineData(DevicePlatform.IPhone, "Apple", true)]
    [InlineData(DevicePlatform.IPhone, "Google", true)]
    public void SwitchesShowAnElementOnlyWhereItBelongs(DevicePlatform platform, string kind, bool shown)
    {
        using var f = Fixture();
        // The platform is a static setting, so it is saved here and put back in the finally block,
        // even when an assertion fails.
        var before = AppPlatform.Current;
        AppPlatform.Current = platform;
        try
        {
            var element = Switched(f.Ui.Root, kind);
            // The switches act during a frame, so visibility is checked only after one has run.
            f.Step(1);
            Assert.Equal(shown, element.Active);
        }
        finally { AppPlatform.Current = before; }
    }

    [Fact]
    public void TheSignInSwitcherAppliesItsFlagsAgainWhenReEnabled()
    {
        using var f = Fixture();
        var holder = f.Ui.Root.Add(new Widget("SyncPanel"));
        var google = holder.Add(new Widget("Google"));
        var sync = holder.Add(new SyncPlatformObjectsSwitcher());
        sync.GoogleObjects.Add(google);
        f.Step(1);
        Assert.True(google.Active);
        // Changing the flag alone has no effect on a running switcher, as the next check shows; it
        // is read again when the holder is switched back on.
        sync._isGoogleEnabled = false;
        f.Step(1);
        Assert.True(google.Active);
        holder.Active = false;
        // A frame passes in the off state, so the switcher goes through a full off and on cycle.
        f.Step(1);
        holder.Active = true;
        f.Step(1);
        Assert.False(google.Active);
    }

    [Fact]
    public void ALanguageSwitchFollowsEveryLanguageChangeUntilDestroyed()
    {
        using var f = Fixture();
        var loc = Engine.Localization.LocalizationService.Current;
        loc.SetLanguage("en");
        var panel = f.Ui.Root.Add(new Widget("Panel"));
        var ruOnly = panel.Add(new Widget("RuOnly"));
        var sw = panel.Add(new LanguageActiveUI());
        sw.LanguageCode.Add("ru");
        sw.Objects.Add(ruOnly);
        f.Step(1);
        Assert.False(ruOnly.Active);
        // No frame is stepped between the change and the check: the switch reacts to the language
        // change itself, not on its next update.
        loc.SetLanguage("ru");
        Assert.True(ruOnly.Active);
        loc.SetLanguage("en");
        Assert.False(ruOnly.Active);
        sw.Destroy();
        // With the switch destroyed nothing may react any more. A handler left subscribed would
        // turn the element on here.
        loc.SetLanguage("ru");
        Assert.False(ruOnly.Active);
        loc.SetLanguage("en");
    }

    // ---- following a position ----

    [Theory]
    [InlineData(1.5f, 400f, 300f)]
    [InlineData(1f, 400f, 300f)]
    [InlineData(0.5f, 250f, 200f)]
    [InlineData(0f, 100f, 100f)]
    [InlineData(-2f, 100f, 100f)]
    public void APositionConstraintSitsItsWeightOfTheWayToItsSource(float weight, float x, float y)
    {
        using var f = Fixture();
        var source = Box(f.Ui.Root, "Source", new Vector2(400, 300), new Vector2(20, 20));
        var follower = Box(f.Ui.Root, "Follower", new Vector2(100, 100), new Vector2(50, 50));
        follower.Add(new PositionConstraint { source = source, weight = weight });
        f.Step(2);
        var p = WidgetGeometry.PivotOnCanvas(follower);
        Assert.Equal(x, p.X, 0.01f);
        Assert.Equal(y, p.Y, 0.01f);
    }

    [Fact]
    public void AFollowerKeepsUpWithAMovingSourceInsideAScaledParent()
    {
        using var f = Fixture();
        var source = Box(f.Ui.Root, "Source", new Vector2(200, 200), new Vector2(20, 20));
        // Inside this parent one unit covers half a canvas unit, so copying the source's own
        // coordinates to the follower would put it in the wrong place. The result is therefore
        // compared in canvas space.
        var scaled = f.Ui.Root.Add(new Widget("Scaled") { Scale = new Vector2(0.5f) });
        scaled.Stretch();
        var follower = Box(scaled, "Follower", new Vector2(100, 100), new Vector2(50, 50));
        follower.Add(new PositionConstraint { source = source, weight = 1 });
        f.Step(1);
        // Moves the source after the constraint has already run once, so a position taken only at
        // the start would fail.
        source.AnchoredPosition = new Vector2(350, 420);
        f.Step(1);
        var p = WidgetGeometry.PivotOnCanvas(follower);
        Assert.Equal(350, p.X, 0.01f);
        Assert.Equal(420, p.Y, 0.01f);
    }

    // ---- scrolling an item into view ----

    private static (ScrollView View, List<Widget> Items) Strip(ScreenFixture f, bool vertical = false)
    {
        var view = f.Ui.Root.Add(new ScrollView("Strip", vertical: vertical, horizontal: true));
        view.Place(Vector2.Zero, new Vector2(40, 200), new Vector2(300, 100), Vector2.Zero);
        view.SetContentSize(1000, vertical ? 400 : 0);
        var items = new List<Widget>();
        for (int i = 0; i < 10; i++)
        {
            var item = view.Content.Add(new Widget("Item" + i));
            item.Place(Vector2.Zero, new Vector2(i * 100 + 50, 50), new Vector2(100, 80), new Vector2(0.5f));
            items.Add(item);
        }
        f.Step(1);
        return (view, items);
    }

    /// <summary>
    /// Item 7 spans 700 to 800 and has content after it. Item 9 ends at 1000, the edge of the
    /// content, so no room is left beyond it for the padding of 50.
    /// </summary>
    [Theory]
    [InlineData(7, true)]
    [InlineData(9, false)]
    public void AnItemOffToTheRightIsScrolledWhollyIntoView(int index, bool snap)
    {
        using var f = Fixture();
        var (view, items) = Strip(f);
        var ensure = new ScrollRectEnsureVisible(view) { ScrollToPadding = 50, _Snap = snap };
        ensure.MoveToItem(items[index]);
        // The request only takes effect on a later frame: one frame when snapping, up to 20 when
        // the scroll is animated.
        Assert.Equal(Vector2.Zero, view.ScrollOffset);
        f.Step(snap ? 1 : 20);
        var r = items[index].Rect;
        var v = view.Rect;
        Assert.True(r.X >= v.X - 0.01f && r.Right <= v.Right + 0.01f, $"item {r} outside view {v}");

        // Back to the first item, which now lies off to the left.
        ensure._Snap = true;
        ensure.MoveToItem(items[0]);
        f.Step(1);
        Assert.True(items[0].Rect.X >= v.X - 0.01f);
    }

    [Fact]
    public void AVisibleOrCentredItemDoesNotScrollAndTheDefaultLocksMoveOnlyAcross()
    {
        using var f = Fixture();
        var (view, items) = Strip(f, vertical: true);
        var ensure = new ScrollRectEnsureVisible(view) { _Snap = true };
        // Item 1 spans 100 to 200, inside the 300 wide view, so the call reports that nothing had
        // to move.
        Assert.False(ensure.ScrollToItem(items[1]));
        // A vertical offset other than zero makes an unwanted vertical move visible; from zero, a
        // reset to the top would go unnoticed.
        view.ScrollOffset = new Vector2(0, 150);
        f.Step(1);
        var before = view.ScrollOffset;
        Assert.True(ensure.ScrollToItem(items[8]));
        Assert.Equal(before.Y, view.ScrollOffset.Y);
        Assert.NotEqual(before.X, view.ScrollOffset.X);
    }

    // ---- lifting an element over a tutorial ----

    [Fact]
    public void ALiftedControlIsDrawnAndHitAboveTheDimAndGoesBackToItsOwnLevel()
    {
        using var f = Fixture();
        var button = f.Ui.Root.Add(new Button("Target", "Go") { Lift = 2 });
        button.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 60), Vector2.Zero);
        // The dim covers the whole canvas, takes hits and has a higher lift than the button (3
        // against 2), so at first it wins at a point inside the button.
        var dim = f.Ui.Root.Add(new Image("Dim", new Color(0, 0, 0, 150)) { RaycastTarget = true, Lift = 3 });
        dim.Stretch();
        var prioritizer = new CanvasPrioritizer(button);
        Assert.Same(dim, f.Ui.Root.Raycast(new Vector2(150, 120)));

        // Called twice on purpose. If the second call stored the already raised lift as the
        // default, the reset below would not bring back 2.
        prioritizer.PrioritizeCanvasSorting();
        prioritizer.PrioritizeCanvasSorting();
        Assert.Equal(CanvasPrioritizer.SortingOrder, button.Lift);
        Assert.Same(button, f.Ui.Root.Raycast(new Vector2(150, 120)));

        prioritizer.ResetCanvasSortingToDefault();
        Assert.Equal(2, button.Lift);
        Assert.Same(dim, f.Ui.Root.Raycast(new Vector2(150, 120)));
    }

    // ---- remotely switched variants ----

    [Fact]
    public void RemoteValuesPickTheVariantObjects()
    {
        using var f = Fixture();
        // Answers 1 for the one known key and 0 for others, so the object with index 1 is the
        // match and the unset key matches index 0.
        ABTestObject.RemoteInt = key => key == "ab_hint_button" ? 1 : 0;
        var a = f.Ui.Root.Add(new Widget("VariantA"));
        var b = f.Ui.Root.Add(new Widget("VariantB"));
        var oa = f.Ui.Root.Add(new ABTestObject("ab_hint_button", 0, a));
        var ob = f.Ui.Root.Add(new ABTestObject("ab_hint_button", 1, b));
        var unset = new ABTestObject("ab_unset", 0);
        f.Step(1);
        Assert.False(a.Active);
        Assert.True(b.Active);
        Assert.Same(ob, new ABTestWrapper(oa, ob).Value);
        // The unset key reads 0, so the object with index 3 is passed over and the one with index
        // 0 is chosen. With no match at all the wrapper gives null, as the next check shows.
        Assert.Same(unset, new ABTestWrapper(new ABTestObject("ab_unset", 3), unset).Value);
        Assert.Null(new ABTestWrapper(oa).Value);
    }

    [Fact]
    public async Task TheRemoteIntegerIsReadFromRemoteConfiguration()
    {
        using var f = Fixture();
        // The value is stored as text, so reading it also covers the conversion to an integer; an
        // unknown key reads as 0.
        await Game.Online.RemoteConfig.RCManager.RC.SetDefaultsAsync(new[] { new KeyValuePair<string, object>("ab_hint_button", "2") });
        Assert.Equal(2, ABTestObject.RemoteInt("ab_hint_button"));
        Assert.Equal(0, ABTestObject.RemoteInt("ab_no_such_key"));
    }

    /// <summary>
    /// With two dialogs the valid indexes are 0 and 1. A stored group outside them still has to
    /// give a usable one: 5 ends at 1 and -3 at 0.
    /// </summary>
    [Theory]
    [InlineData(5, 1)]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    public void AnABTestScreenTakesThePlayersStoredGroupOnce(int storedGroup, int expected)
    {
        int asked = 0;
        ABTestDialog.GroupOf = (id, count) =>
        {
            asked++;
            Assert.Equal(("main_look", 2), (id, count));
            return storedGroup;
        };
        var first = new Game.Foundation.Screens.Dialog("First");
        var second = new Game.Foundation.Screens.Dialog("Second");
        var ab = new ABTestDialog("Main") { TestIdentifier = "main_look", TestDialogs = new[] { first, second } };
        Assert.Same(ab.TestDialogs[expected], ab.GetDialog());
        // The second request must reuse the first answer, which the count of one question below
        // confirms.
        Assert.Same(ab.TestDialogs[expected], ab.GetDialog());
        Assert.Equal(expected, ab.CurrentIndex);
        Assert.Equal(1, asked);
        // A test dialog with no variants to choose from returns null instead of throwing.
        Assert.Null(new ABTestDialog().GetDialog());
    }

    // ---- safe area ----

    [Fact]
    public void TheSafeAreaScalerRescalesOncePerChange()
    {
        using var f = Fixture();
        var screen = new Vector2(540, 960);
        var safe = new RectF(0, 0, 540, 960);
        var canvas = f.Ui.Root.Add(new Widget("Canvas"));
        canvas.Stretch();
        // Both delegates read the local variables, so assigning a new value to screen or safe
        // later is enough to change what the scaler sees.
        var scaler = canvas.Add(new CanvasScalerSafeArea { ScreenSize = () => screen, SafeArea = () => safe });
        // Three frames but one rescale: the scaler works again only when its inputs differ from
        // the last ones.
        f.Step(3);
        Assert.Equal(1, scaler.Rescales);
        Assert.Equal(1f, scaler.Factor, 4);
        Assert.Equal(Vector2.One, canvas.Scale);

        safe = new RectF(0, 60, 540, 900); // a notch at the top
        f.Step(3);
        Assert.Equal(2, scaler.Rescales);
        // The safe height is 900 of 960, which gives a factor of about 1.067 and a reference
        // resolution of 576 by 1024. The canvas then has to fit between 60 and 960 from the top.
        Assert.Equal(960f / 900f, scaler.Factor, 4);
        Assert.Equal(new Vector2(540, 960) * scaler.Factor, scaler.ReferenceResolution);
        Assert.True(canvas.Rect.Y >= 60 - 0.01f && canvas.Rect.Bottom <= 960.01f, $"canvas {canvas.Rect}");

        // Only the screen size changes here, so a scaler that compared the safe area alone would
        // miss the turn.
        screen = new Vector2(960, 540); // turned; the safe area is the same size
        f.Step(2);
        Assert.Equal(3, scaler.Rescales);
    }

    [Fact]
    public void OnTheDesktopTheSafeAreaIsTheWholeCanvas()
    {
        using var f = Fixture();
        var canvas = f.Ui.Root.Add(new Widget("Canvas"));
        canvas.Stretch();
        // Neither delegate is set, so this covers the scaler's own defaults, which must leave the
        // canvas as large as the root.
        var scaler = canvas.Add(new CanvasScalerSafeArea());
        f.Step(2);
        Assert.Equal(1f, scaler.Factor, 4);
        Assert.Equal(f.Ui.Root.CanvasRect, canvas.Rect);
    }
}
