namespace Game.Foundation.Screens.Widgets;

/// <summary>A set of remotely switched variants; <see cref="Value"/> is the one the remote values pick.</summary>
public sealed class ABTestWrapper
{
    public ABTestWrapper(params ABTestObject[] objects) => Objects = objects;

    public ABTestObject[] Objects { get; set; }

    public ABTestObject? Value => Objects.FirstOrDefault(o => o.IsChosen);
}
