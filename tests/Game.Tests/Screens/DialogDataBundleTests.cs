/*
 * Pins down how DialogDataBundle, the keyed parameters handed to screens, answers typed lookups,
 * and when it carries a follow-up screen.
 */
using Game.Foundation;
using Game.Foundation.Screens;

namespace Game.Tests.Screens;

public class DialogDataBundleTests : GameTest
{
    [Fact]
    public void MissingValuesReadAsTheirDefaults()
    {
        // A stored 0 is a real value, so it wins over the default 5; only an absent key falls
        // back, to -1 for an int and NaN for a float.
        var b = new DialogDataBundle().Add("zero", 0);
        Assert.Equal(-1, b.GetInt("missing"));
        Assert.Equal(5, b.GetInt("missing", 5));
        Assert.Equal(0, b.GetInt("zero", 5));
        Assert.True(float.IsNaN(b.GetFloat("missing")));
        Assert.Null(b.GetString("missing"));
        Assert.Equal("d", b.GetString("missing", "d"));
        Assert.False(b.GetBool("missing", false));
    }

    [Fact]
    public void EachKindHasItsOwnMapAndALaterAddReplaces()
    {
        // The argument's type picks the map, so "y" replaces "x" but leaves the bool, int and
        // float under "k" alone.
        var b = new DialogDataBundle().Add("k", true).Add("k", "x").Add("k", 3).Add("k", 1.5f).Add("k", "y");
        Assert.True(b.GetBool("k", false));
        Assert.Equal("y", b.GetString("k"));
        Assert.Equal(3, b.GetInt("k"));
        Assert.Equal(1.5f, b.GetFloat("k"));
        Assert.Equal("v", new DialogDataBundle().Add("12", "v").GetString(12));
    }

    [Fact]
    public void AChainExistsOnlyWithABundle()
    {
        var b = new DialogDataBundle();
        // A type without a bundle makes no chain.
        b.AddNextDialogShowBundle(null, DialogType.SHOP);
        Assert.Null(b.GetNextDialogShowBundle());
        var next = new DialogDataBundle();
        b.AddNextDialogShowBundle(next, DialogType.STATS);
        Assert.Same(next, b.GetNextDialogShowBundle());
        Assert.Equal(DialogType.STATS, b.GetNextDialogType());
    }
}
