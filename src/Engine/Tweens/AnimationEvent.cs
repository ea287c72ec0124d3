namespace Engine.Tweens;

/// <summary>A named moment of a clip; <see cref="Callback"/> runs once each time the state's time passes it.</summary>
public sealed record AnimationEvent(float Time, string Name, Action? Callback);
