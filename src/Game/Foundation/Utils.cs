using System.Globalization;
using System.Text;

namespace Game.Foundation;

/// <summary>Small shared helpers: the word-file scrambler, random id text, the level-factor formula and list helpers.</summary>
public static class Utils
{
    /// <summary>
    /// The scrambling constant of the shipped word files. The word-file generator writes with it, the game reads
    /// with it: change both together or the shipped files become unreadable.
    /// </summary>
    public const byte ScrambleKey = 0x5B;

    /// <summary>The id alphabet: A-Z without I, 0-9, a-z without l (60 characters).</summary>
    public const string IdAlphabet = "ABCDEFGHJKLMNOPQRSTUVWXYZ0123456789abcdefghijkmnopqrstuvwxyz";

    /// <summary>Unscrambles in place and decodes the text.</summary>
    public static string Unzip(byte[] bytes)
    {
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)(bytes[i] - i - ScrambleKey);
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>The scrambled UTF-8 bytes of a text, as the shipped files hold them.</summary>
    public static byte[] Zip(string str)
    {
        var bytes = Encoding.UTF8.GetBytes(str);
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)(bytes[i] + i + ScrambleKey);
        return bytes;
    }

    /// <summary>Random characters of the id alphabet.</summary>
    public static string RandomString(int length)
    {
        if (length <= 0) return "";
        var sb = new StringBuilder(length);
        for (int i = 0; i < length; i++) sb.Append(IdAlphabet[Random.Shared.Next(IdAlphabet.Length)]);
        return sb.ToString();
    }

    /// <summary>A value between min and max at <paramref name="percent"/>, with a scatter shaped by the pattern.</summary>
    public static int calculateFactor(float percent, float valueMin, float valueMax, float scatterMin, float scatterMax, int scatterPattern)
    {
        percent = Math.Min(percent, 1f);
        float scatter = (scatterMax - scatterMin) * percent + scatterMin;
        if (scatterPattern == 1) scatter *= 0.35f;
        else if (scatterPattern == 0) scatter *= 0f;
        float v = (valueMax - valueMin) * percent + valueMin + scatter;
        int n = (int)MathF.Round(v, MidpointRounding.ToEven);
        return (int)(n + 0.01f);
    }

    /// <summary>The player is still before the first level.</summary>
    public static bool IsFirstTutorial() => (DataManager.Instance?.GetLastAvailableLevel() ?? 0) <= 0;

    /// <summary>Shows or hides every screen object of the array; empty slots are skipped.</summary>
    public static void SetActive(Engine.UI.Widget?[] objects, bool active)
    {
        foreach (var o in objects)
            if (o is { IsDestroyed: false }) o.Active = active;
    }

    /// <summary>Activates or deactivates every scene object of the array; empty slots are skipped.</summary>
    public static void SetActive(Engine.Scenes.GameObject?[] objects, bool active)
    {
        foreach (var o in objects)
            if (o is { IsDestroyed: false }) o.SetActive(active);
    }

    /// <summary>Activates or deactivates the objects that carry the components of the list.</summary>
    public static void SetActive<T>(IEnumerable<T?> components, bool active) where T : Engine.Scenes.Component
    {
        foreach (var c in components)
            if (c is { IsDestroyed: false }) c.GameObject.SetActive(active);
    }

    /// <summary>Lowers every text of the array in place and returns it.</summary>
    public static string[] ToLower(string[] strings)
    {
        for (int i = 0; i < strings.Length; i++) strings[i] = strings[i].ToLowerInvariant();
        return strings;
    }

    /// <summary>Each number followed by a vertical bar.</summary>
    public static string FloatArrayToCustomString(float[] array)
    {
        var sb = new StringBuilder();
        foreach (var f in array) sb.Append(f.ToString(CultureInfo.InvariantCulture)).Append('|');
        return sb.ToString();
    }

    /// <summary>The numbers of a bar-separated text; a piece that is not a number reads as 0.</summary>
    public static float[] FloatArrayFromCustomString(string arrayStr) =>
        arrayStr.Split('|', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => float.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f)
            .ToArray();

    /// <summary>A copy of the new scores whose first lastAvailableLevel entries come from the old ones.</summary>
    public static float[] MergeScores(float[] oldScores, float[] newScores, int lastAvailableLevel)
    {
        var merged = (float[])newScores.Clone();
        int n = Math.Min(lastAvailableLevel, Math.Min(oldScores.Length, merged.Length));
        for (int i = 0; i < n; i++) merged[i] = oldScores[i];
        return merged;
    }
}
