using System.Globalization;
using System.Text.RegularExpressions;

namespace Game.Foundation.Parse;

/// <summary>
/// Comma-separated tables shipped as text resources, read into rows whose fields are already typed: a 32-bit
/// integer, a single-precision decimal, a text, or empty past the header's column count.
/// </summary>
public static class CSVReader
{
    public static readonly Regex LINE_SPLIT_RE = new(@"\r\n|\n\r|\n|\r", RegexOptions.CultureInvariant);
    public static readonly Regex SPLIT_RE = new(@",(?=(?:[^""]*""[^""]*"")*(?![^""]*""))", RegexOptions.CultureInvariant);
    public static readonly char[] TRIM_CHARS = { '"' };

    /// <summary>The rows of the resource; empty when there is no such resource or only a header.</summary>
    public static List<object?[]> Read(string file) => Read(file, row => row);

    public static List<T> Read<T>(string file, Func<object?[], T> rowCaster)
    {
        var text = GameResources.LoadText(file);
        return text == null ? new List<T>() : ParseText(text, rowCaster);
    }

    public static List<T> ParseText<T>(string text, Func<object?[], T> rowCaster)
    {
        var result = new List<T>();
        var lines = LINE_SPLIT_RE.Split(text);
        if (lines.Length <= 1) return result;
        int headerCount = SPLIT_RE.Split(lines[0]).Length;
        for (int i = 1; i < lines.Length; i++)
        {
            var fields = SPLIT_RE.Split(lines[i]);
            if (fields.Length == 0 || fields[0].Length == 0) continue;
            var row = new object?[fields.Length];
            for (int j = 0; j < fields.Length && j < headerCount; j++) row[j] = TypeField(fields[j]);
            result.Add(rowCaster(row));
        }
        return result;
    }

    private static object TypeField(string field)
    {
        var value = field.TrimStart(TRIM_CHARS).TrimEnd(TRIM_CHARS).Replace("\\", "", StringComparison.Ordinal);
        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return n;
        if (float.TryParse(value.Replace(',', '.'), NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return f;
        return value;
    }
}
