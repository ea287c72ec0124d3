using Engine.Rendering;

namespace Game.MetaGame.Ranks;

/// <summary>
/// The rank catalogue. Every rank display looks its rank up here by number: the first entry with that number
/// wins, and a rank with no entry of its own gets a plain badge and the name "Rank N" rather than nothing.
/// </summary>
public sealed class RankSOData
{
    public const string FallbackTerm = "Rank name fallback";

    public RankSOData(IReadOnlyList<RankConfig> configs) => RankConfigs = configs;

    public IReadOnlyList<RankConfig> RankConfigs { get; }

    /// <summary>The game's twelve ranks: bronze, silver, gold, emerald, and violet for the best.</summary>
    public static RankSOData Default { get; } = new(Enumerable.Range(1, 12).Select(Make).ToList());

    public static readonly RankIcon PlainIcon = new(Color.Hex("#9AA3B8"), Color.Hex("#6B7390"));

    public RankConfig Find(int rank) =>
        RankConfigs.FirstOrDefault(c => c.RankNumber == rank) ?? new RankConfig(rank, FallbackTerm, PlainIcon, PlainIcon);

    private static RankConfig Make(int rank)
    {
        var icon = rank switch
        {
            >= 10 => new RankIcon(Color.Hex("#D99A62"), Color.Hex("#A8683A")),
            >= 7 => new RankIcon(Color.Hex("#C9D2E3"), Color.Hex("#8D98B0")),
            >= 4 => new RankIcon(Color.Hex("#FFC531"), Color.Hex("#C98A0C")),
            >= 2 => new RankIcon(Color.Hex("#3CC68A"), Color.Hex("#23925F")),
            _ => new RankIcon(Color.Hex("#B36CFF"), Color.Hex("#7E3FD1")),
        };
        return new RankConfig(rank, "Rank name " + rank, icon, icon);
    }
}
