using System.Globalization;
using Engine.UI;
using Game.Foundation.UI;
using Game.WordGame.LevelSelect;

namespace Game.WordGame.Stats;

/// <summary>A level's statistics in one line, where the full table has no room: its words found, its findable words and the share.</summary>
public sealed class LevelStatsLine : Label, ILevelInfoView
{
    public LevelStatsLine(string name = "LevelStatsLine") : base(name, "", Theme.Caption + 2, Theme.TextMuted)
    {
        Wrap = false;
        BestFit = true;
        MinFontSize = 12;
        MaxFontSize = Theme.Caption + 2;
        Align = TextAlign.Left;
    }

    public void ShowLevel(int level)
    {
        var rows = LevelStats.Rows(level);
        if (rows.Count == 0)
        {
            Text = "";
            return;
        }
        var total = rows[^1];
        Text = string.Format(CultureInfo.InvariantCulture, "{0}: {1} \u00B7 {2}: {3} \u00B7 {4}%",
            WordGameServices.Term("Found"), total.Found, WordGameServices.Term("Findable"), total.Count, total.Percent);
    }
}
