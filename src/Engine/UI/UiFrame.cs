namespace Engine.UI;

/// <summary>The time of the frame handed to widget updates.</summary>
public readonly record struct UiFrame(float DeltaTime, float UnscaledDeltaTime, double Time, double UnscaledTime);
