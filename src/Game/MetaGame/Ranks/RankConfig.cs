using Engine.Rendering;

namespace Game.MetaGame.Ranks;

/// <summary>One duel rank: its number (12 where every player starts, 1 the best), the term of its name, its badge.</summary>
public sealed record RankConfig(int RankNumber, string LocalizationTerm, RankIcon SmallIcon, RankIcon MiddleIcon);

/// <summary>A rank's badge as the game draws it: the medal colour and its rim.</summary>
public sealed record RankIcon(Color Face, Color Rim);
