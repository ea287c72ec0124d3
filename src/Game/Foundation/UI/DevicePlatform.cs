namespace Game.Foundation.UI;

/// <summary>What the game runs on, for the interface switches that show things per platform.</summary>
public enum DevicePlatform { Desktop = 0, Android = 1, IPhone = 2 }
