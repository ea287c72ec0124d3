namespace Game.Foundation.UI;

/// <summary>The pictures the game draws in code.</summary>
public enum IconKind { Coin, Star, StarDisabled, Key, Bulb, Lightning, Crown, Info, Lock, Friends }
