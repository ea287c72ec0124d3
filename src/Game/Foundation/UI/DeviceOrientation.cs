namespace Game.Foundation.UI;

/// <summary>The screen's orientation as the safe-area scaler tracks it; a window is portrait when taller than wide.</summary>
public enum DeviceOrientation { AutoRotation = 0, Portrait = 1, Landscape = 2 }
