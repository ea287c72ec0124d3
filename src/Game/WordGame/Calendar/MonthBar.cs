using System.Globalization;
using Engine.Storage;
using Game.Online.RemoteConfig;

namespace Game.WordGame.Calendar;

/// <summary>
/// The month bar's rules: four points at candy counts from remote configuration, each paying its coins once per
/// month; the fill a month's candies reach; and the stored last shown fill and paid marks.
/// </summary>
public static class MonthBar
{
    public const string Purpose = "calendar_metagame";

    /// <summary>One point of the bar: its candy count, its coins and where it sits on the bar (0 to 1).</summary>
    public readonly record struct Point(int Candies, int Coins, float Fill);

    /// <summary>Where points 0 (the empty start) to 4 sit on the bar.</summary>
    public static readonly float[] Fills = { 0f, 0.25f, 0.5f, 0.75f, 1f };

    /// <summary>Point 0 (the empty start, 0 candies) and points 1 to 4 as remote configuration sets them.</summary>
    public static Point[] Points() => new[]
    {
        new Point(0, 0, Fills[0]),
        new Point(RCManager.GetCachedInt(RCManager.FIRST_CANDIES_MONTH_POINT), RCManager.GetCachedInt(RCManager.FIRST_COINS_MONTH_POINT), Fills[1]),
        new Point(RCManager.GetCachedInt(RCManager.SECOND_CANDIES_MONTH_POINT), RCManager.GetCachedInt(RCManager.SECOND_COINS_MONTH_POINT), Fills[2]),
        new Point(RCManager.GetCachedInt(RCManager.THIRD_CANDIES_MONTH_POINT), RCManager.GetCachedInt(RCManager.THIRD_COINS_MONTH_POINT), Fills[3]),
        new Point(RCManager.GetCachedInt(RCManager.MAX_CANDIES_ON_MONTH), RCManager.GetCachedInt(RCManager.MAX_COINS_ON_MONTH), Fills[4]),
    };

    /// <summary>
    /// The fill for a month's candies: between the points it passed and the next, in proportion; a started month
    /// shows at least a tenth of the bar and an unfinished one at most 96 %.
    /// </summary>
    public static float Target(int collected, IReadOnlyList<Point> points)
    {
        var last = points[^1];
        int m = Math.Min(collected, last.Candies);
        float target = last.Fill;
        for (int i = 1; i < points.Count; i++)
        {
            if (m >= points[i].Candies) continue;
            var (a, b) = (points[i - 1], points[i]);
            target = b.Candies == a.Candies ? b.Fill : a.Fill + (b.Fill - a.Fill) / (b.Candies - a.Candies) * (m - a.Candies);
            break;
        }
        if (collected < last.Candies && m > 0) target = Math.Clamp(target, 0.1f * last.Fill, 0.96f * last.Fill);
        return target;
    }

    /// <summary>
    /// Whether point <paramref name="point"/> (1 to 4) counts as passed with this month's candies. A point at no
    /// candies (a remote value that did not read as a number) is never passed, so it pays nothing for nothing.
    /// </summary>
    public static bool Passed(int point, int collected, IReadOnlyList<Point> points) =>
        points[point].Candies > 0 && Math.Min(collected, points[^1].Candies) >= points[point].Candies;

    public static string PaidKey(int point, MonthSaveStruct month) =>
        "coins_collected_from_" + point.ToString(CultureInfo.InvariantCulture) + "_date_" + month.ToDateTime().Ticks.ToString(CultureInfo.InvariantCulture);

    public static bool IsPaid(int point, MonthSaveStruct month) => Prefs.GetBool(PaidKey(point, month), false);

    /// <summary>
    /// Pays a point's coins unless this month's were paid: the mark and the coins are one store transaction, so a
    /// kill never keeps one without the other. Returns whether it paid.
    /// </summary>
    public static bool Pay(int point, MonthSaveStruct month, int coins, Action<int> credit)
    {
        string key = PaidKey(point, month);
        bool paid = false;
        Prefs.Atomically(() =>
        {
            if (Prefs.GetBool(key, false)) return;
            Prefs.SetBool(key, true);
            credit(coins);
            paid = true;
        });
        return paid;
    }
}
