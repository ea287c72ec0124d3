namespace Game.Foundation.Screens.Widgets;

/// <summary>
/// A screen that stands for one of several variant screens: the player's stored group for
/// <see cref="TestIdentifier"/> picks the variant once per screen object.
/// </summary>
public class ABTestDialog : Dialog
{
    /// <summary>The player's group of a test among so many groups (the player-data store's group).</summary>
    public static Func<string, int, int> GroupOf { get; set; } = StoredGroup;

    public static void ResetHooks() => GroupOf = StoredGroup;

    private static int StoredGroup(string id, int count) => DataManager.Instance?.GetABTestNumber(id, count) ?? 0;

    public ABTestDialog(string? name = null) : base(name) { }

    public string TestIdentifier { get; set; } = "";
    public Dialog[] TestDialogs { get; set; } = Array.Empty<Dialog>();
    public int CurrentIndex { get; private set; } = -1;

    public Dialog? GetDialog()
    {
        if (TestDialogs.Length == 0) return null;
        if (CurrentIndex < 0)
            CurrentIndex = Math.Clamp(MakeFix(TestIdentifier, GroupOf(TestIdentifier, TestDialogs.Length)), 0, TestDialogs.Length - 1);
        return TestDialogs[CurrentIndex];
    }

    public virtual int MakeFix(string testIdentifier, int index) => index;
}
