/*
 * Checks which widget a point on the canvas reaches and what a tap, drag or back key then does.
 * The tests build a small tree under a UiHarness root, ask Raycast for the hit widget, and send
 * input through the harness while event handlers raise local counters. The counters run on through
 * a test, so an unchanged number after a step means that the step raised nothing. Flags set for
 * one case are put back before the next.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class HitTestTests
{
    /// <summary>
    /// The zero anchor is the parent's top-left corner, so x and y are the distance from there to
    /// the button's own top-left corner, with y growing downwards.
    /// </summary>
    private static Button AddButton(Widget parent, string name, float x, float y, float w = 200, float h = 60)
    {
        var b = parent.Add(new Button(name, name));
        b.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return b;
    }

    [Fact]
    public void LaterSiblingsAndLiftedWidgetsAreHitFirst()
    {
        using var h = new UiHarness();
        var back = AddButton(h.Root, "Back", 100, 100);
        var front = AddButton(h.Root, "Front", 150, 110);
        // Back covers x 100 to 300 and y 100 to 160, Front x 150 to 350 and y 110 to 170, so this
        // point lies in both.
        var p = new Vector2(200, 130);
        Assert.Same(front, h.Root.Raycast(p));

        // Lift outranks sibling order: Back was added first, yet wins once it is raised.
        back.Lift = 5;
        Assert.Same(back, h.Root.Raycast(p));

        // a label over the button is no raycast target: the button underneath is hit
        Assert.Same(back, h.Root.Raycast(new Vector2(110, 110)));
        // Outside both buttons the result is null, so the root does not count as a hit itself.
        Assert.Null(h.Root.Raycast(new Vector2(10, 10)));
    }

    [Fact]
    public void BlockersFlagsAndCanvasGroupsDecideWhatATapReaches()
    {
        using var h = new UiHarness();
        var group = h.Root.Add(new CanvasGroup("Group"));
        var button = AddButton(group, "Play", 100, 100);
        int clicks = 0;
        button.Clicked += () => clicks++;
        var at = new Vector2(200, 130);

        h.Tap(at);
        Assert.Equal(1, clicks);

        // The blocker covers the point without being given a size, and as the later sibling it is
        // hit before the group's button.
        var blocker = h.Root.Add(new InputBlocker("Blocker"));
        Assert.Same(blocker, h.Root.Raycast(at));
        h.Tap(at);
        Assert.Equal(1, clicks);
        // It has to go before the next cases, or it would swallow their taps and hide what they
        // check.
        blocker.Destroy();

        h.Ui.Events.BlockInput = true;
        h.Tap(at);
        Assert.Equal(1, clicks);
        h.Ui.Events.BlockInput = false;

        group.Interactable = false;
        // A group that is not interactable still takes the hit; only the click is held back.
        Assert.Same(button, h.Root.Raycast(at));
        h.Tap(at);
        Assert.Equal(1, clicks);
        group.Interactable = true;

        // a group that does not block raycasts lets taps fall through to what is below it
        var under = h.Root.Add(new Button("Under") { SizeDelta = new Vector2(540, 960) });
        // Under fills the canvas and would be hit first as the last sibling. At the back it is
        // reached only when nothing in the group takes the hit.
        under.SendToBack();
        group.BlocksRaycasts = false;
        Assert.Same(under, h.Root.Raycast(at));

        group.BlocksRaycasts = true;
        // The group blocks raycasts again, but its only button is inactive, so the ray still
        // passes through to Under.
        button.Active = false;
        Assert.Same(under, h.Root.Raycast(at));
    }

    [Fact]
    public void ContentClippedByAScrollViewIsNotHit()
    {
        using var h = new UiHarness();
        var scroll = h.Root.Add(new ScrollView("List"));
        scroll.Place(Vector2.Zero, new Vector2(0, 100), new Vector2(540, 200));
        scroll.SetContentSize(0, 1000);
        var inside = AddButton(scroll.Content, "Inside", 0, 50);
        var below = AddButton(scroll.Content, "Below", 0, 400);
        // Content starts at the view's top, y 100. Inside spans y 150 to 210 and is hit at 175;
        // Below spans 500 to 560, past the view's end at 300, so even a point within its rectangle
        // finds nothing.
        Assert.Same(inside, h.Root.Raycast(new Vector2(100, 175)));
        Assert.Null(h.Root.Raycast(new Vector2(100, 525)));
        Assert.NotSame(below, h.Root.Raycast(new Vector2(100, 290)));
    }

    [Fact]
    public void PressReleasedAfterADragPastTheThresholdDoesNotClick()
    {
        using var h = new UiHarness();
        var scroll = h.Root.Add(new ScrollView("List"));
        scroll.Place(Vector2.Zero, Vector2.Zero, new Vector2(540, 400));
        scroll.SetContentSize(0, 2000);
        var b = AddButton(scroll.Content, "Item", 20, 100, 500, 80);
        int clicks = 0;
        b.Clicked += () => clicks++;

        h.Drag(new Vector2(270, 140), new Vector2(270, 135));
        Assert.Equal(1, clicks); // under the threshold: still a tap

        // Moving 180 units upwards raises the scroll offset, and the click count stays at 1.
        h.Drag(new Vector2(270, 300), new Vector2(270, 120));
        Assert.Equal(1, clicks);
        Assert.True(scroll.ScrollOffset.Y > 150, $"scrolled {scroll.ScrollOffset.Y}");
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void BackKeyIsRaisedUnlessBlockedOrATextInputHasFocus()
    {
        using var h = new UiHarness();
        int backs = 0;
        h.Ui.Events.BackPressed += () => backs++;
        h.Input.QueueKey(Engine.Input.Key.Escape);
        h.Step(3);
        Assert.Equal(1, backs);

        // A blocked key is dropped, not saved up: backs is still 1 later on, after input is
        // allowed again.
        h.Ui.Events.BlockInput = true;
        h.Input.QueueKey(Engine.Input.Key.Escape);
        h.Step(3);
        Assert.Equal(1, backs);
        h.Ui.Events.BlockInput = false;

        var input = h.Root.Add(new TextInput("Name"));
        h.Tap(input.Rect.Center);
        Assert.Same(input, h.Ui.Events.Focused);
        // With a field focused, Escape is spent on taking the focus away and raises no
        // BackPressed.
        h.Input.QueueKey(Engine.Input.Key.Escape);
        h.Step(3);
        Assert.Equal(1, backs);
        Assert.Null(h.Ui.Events.Focused);
    }

    [Fact]
    public void BackKeyClosesAnOpenDropdownBeforeAnythingElse()
    {
        using var h = new UiHarness();
        int backs = 0;
        h.Ui.Events.BackPressed += () => backs++;
        var menu = h.Root.Add(new Dropdown("Menu", new[] { "One", "Two" }));
        menu.Place(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(20, 20), new System.Numerics.Vector2(120, 44));
        h.Step(2);
        h.Tap(menu.Rect.Center);
        Assert.True(menu.IsOpen);

        h.Input.QueueKey(Engine.Input.Key.Escape);
        h.Step(3);
        Assert.False(menu.IsOpen);
        Assert.Equal(0, backs);

        // The first Escape was used up by closing the list; with nothing open, this one gets
        // through.
        h.Input.QueueKey(Engine.Input.Key.Escape);
        h.Step(3);
        Assert.Equal(1, backs);
    }
}
