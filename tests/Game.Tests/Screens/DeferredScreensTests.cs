/*
 * Checks that screens registered by a factory are built only when needed. Each factory notes its
 * name in a list, so the tests can tell what was built and in which order. Until then a slot
 * widget holds the screen's place in the layer, and among A/B candidates only the chosen one is
 * built.
 */
using Game.Foundation;
using Game.Foundation.Screens;

namespace Game.Tests.Screens;

[Collection(ScreensCollection.Name)]
public class DeferredScreensTests : GameTest
{
    [Fact]
    public void AScreenRegisteredByFactoryIsBuiltOnFirstShowInItsRegisteredPlace()
    {
        var built = new List<string>();
        TraceDialog Make(string name) { built.Add(name); return new TraceDialog(name, animated: false); }
        using var f = new ScreenFixture(register: m =>
        {
            m.Register(DialogType.MAIN, () => Make("Main"));
            m.Register(DialogType.SHOP, () => Make("Shop"));
            m.Register(DialogType.STATS, () => Make("Stats"));
        });
        f.Settle();
        Assert.Equal(new[] { "Main" }, built);
        // Asking whether a screen exists must not build it, as the unchanged list on the next line
        // shows.
        Assert.True(f.Manager.HasDialog(DialogType.STATS));
        Assert.Equal(new[] { "Main" }, built);

        // Built without showing: it waits hidden between the screens registered around it.
        var shop = f.Manager.GetDialog<TraceDialog>(DialogType.SHOP)!;
        Assert.False(shop.Active);
        Assert.Same(f.Manager, shop.Manager);
        var layer = shop.Parent!;
        // Shop has replaced its own slot and stands before the slot of STATS, as registered. Main
        // is last because showing a screen moves it to the end, on top.
        Assert.Equal(new[] { "Shop", "SlotSTATS", "Main" }, layer.Children.Select(w => w.Name));

        f.Manager.Show(DialogType.STATS);
        f.Settle();
        var stats = f.Manager.GetDialog<TraceDialog>(DialogType.STATS)!;
        Assert.Equal(new[] { "Main", "Shop", "Stats" }, built);
        Assert.Equal(new[] { "Show", "OnShowed" }, stats.Calls);
        // Being shown has moved Stats from its slot's place to the end.
        Assert.Same(stats, layer.Children[^1]);
        Assert.DoesNotContain(layer.Children, w => w.Name.StartsWith("Slot", StringComparison.Ordinal));
        Assert.Equal(DialogType.STATS, f.Manager.TopDialogType);

        f.Manager.Hide(1, false, null, null);
        f.Settle();
        Assert.Equal(DialogType.MAIN, f.Manager.TopDialogType);
        Assert.Contains("OnResume", f.Manager.GetDialog<TraceDialog>(DialogType.MAIN)!.Calls);
    }

    [Theory]
    [InlineData("game_bank", "game_bank")]
    [InlineData("", "game_words")]
    public void ANamedABCandidateIsChosenWithoutBuildingTheOthers(string remote, string kept)
    {
        var built = new List<string>();
        // The fixture is not started yet, so the remote A/B value can be set before the first step
        // makes the choice.
        var f = new ScreenFixture(start: false, register: m =>
        {
            m.Register(DialogType.MAIN, new TraceDialog("Main"));
            m.Register(DialogType.GAME, () => { built.Add("game_words"); return new ABDialog("game_words"); }, "game_words");
            m.Register(DialogType.GAME, () => { built.Add("game_bank"); return new ABDialog("game_bank"); }, "game_bank");
        });
        using var _ = f;
        // An empty remote value names no candidate, and the first registered one, game_words, is
        // kept.
        DialogManager.ABValue = t => t == DialogType.GAME ? remote : "";
        f.Step(1);
        // The choice goes by the key given at registration, so no factory has run yet; the
        // GetDialog call below builds the kept one.
        Assert.Empty(built);
        Assert.Equal(kept, f.Manager.GetDialog<ABDialog>(DialogType.GAME)!.ABKey);
        Assert.Equal(new[] { kept }, built);
    }
}
