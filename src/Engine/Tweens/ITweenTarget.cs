namespace Engine.Tweens;

/// <summary>A target that can go away (a destroyed widget); its tweens die with it.</summary>
public interface ITweenTarget
{
    bool IsTweenTargetAlive { get; }
}
