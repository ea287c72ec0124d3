using Engine.UI;
using Game.Foundation.UI;
using Game.Online.RemoteConfig;

namespace Game.Foundation.Screens.Widgets;

/// <summary>
/// A remotely switched element: when it starts, <see cref="TestObject"/> is shown exactly when the remote integer
/// of <see cref="ID"/> (0 when unset or not a number) equals <see cref="Value"/>.
/// </summary>
public sealed class ABTestObject : WidgetBehaviour
{
    /// <summary>The remote integer of a key, 0 by default.</summary>
    public static Func<string, int> RemoteInt { get; set; } = RemoteIntOrZero;

    public static void ResetHooks() => RemoteInt = RemoteIntOrZero;

    private static int RemoteIntOrZero(string key) => RCManager.GetInt(key, 0);

    public ABTestObject(string id = "", int value = 0, Widget? testObject = null) : base(nameof(ABTestObject))
    {
        ID = id;
        Value = value;
        TestObject = testObject;
    }

    public string ID { get; set; }
    public int Value { get; set; }
    public Widget? TestObject { get; set; }

    /// <summary>Whether the remote value picks this variant.</summary>
    public bool IsChosen => !string.IsNullOrEmpty(ID) && RemoteInt(ID) == Value;

    protected override void Start()
    {
        if (TestObject != null) TestObject.Active = IsChosen;
    }
}
