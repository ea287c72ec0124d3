using System.Globalization;

namespace Game.Foundation.Screens;

/// <summary>
/// The argument bag handed to a screen when it is shown, hidden, resumed or updated. Bools, ints, floats and
/// strings live in separate maps, so one key may hold one value of each kind. It also carries one chained
/// screen, opened when the screen shown with this bundle closes.
/// </summary>
public sealed class DialogDataBundle
{
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);

    /// <summary>The bundle of the chained screen; a chain exists exactly when this is present.</summary>
    public DialogDataBundle? NextDialogShowBundle { get; private set; }

    public DialogType NextDialogType { get; private set; }

    public DialogDataBundle Add(string key, bool value)
    {
        bools[key] = value;
        return this;
    }

    public DialogDataBundle Add(string key, string value)
    {
        strings[key] = value;
        return this;
    }

    public DialogDataBundle Add(string key, int value)
    {
        ints[key] = value;
        return this;
    }

    public DialogDataBundle Add(string key, float value)
    {
        floats[key] = value;
        return this;
    }

    public bool GetBool(string key, bool defaultVal = false) => bools.TryGetValue(key, out var v) ? v : defaultVal;

    public int GetInt(string key, int defaultValue = -1) => ints.TryGetValue(key, out var v) ? v : defaultValue;

    public float GetFloat(string key) => floats.TryGetValue(key, out var v) ? v : float.NaN;

    public string? GetString(string key, string? defaultString = null) => strings.TryGetValue(key, out var v) ? v : defaultString;

    public string? GetString(int key, string? defaultString = null) =>
        GetString(key.ToString(CultureInfo.InvariantCulture), defaultString);

    public bool HasBool(string key) => bools.ContainsKey(key);
    public bool HasInt(string key) => ints.ContainsKey(key);
    public bool HasFloat(string key) => floats.ContainsKey(key);
    public bool HasString(string key) => strings.ContainsKey(key);

    public void AddNextDialogShowBundle(DialogDataBundle? nextDialogBundle, DialogType nextDialogType)
    {
        NextDialogShowBundle = nextDialogBundle;
        NextDialogType = nextDialogType;
    }

    public DialogDataBundle? GetNextDialogShowBundle() => NextDialogShowBundle;

    public DialogType GetNextDialogType() => NextDialogType;

    /// <summary>A copy of the values and the chain (the chained bundle itself is shared).</summary>
    public DialogDataBundle Clone()
    {
        var c = new DialogDataBundle();
        foreach (var p in bools) c.bools[p.Key] = p.Value;
        foreach (var p in ints) c.ints[p.Key] = p.Value;
        foreach (var p in floats) c.floats[p.Key] = p.Value;
        foreach (var p in strings) c.strings[p.Key] = p.Value;
        c.NextDialogShowBundle = NextDialogShowBundle;
        c.NextDialogType = NextDialogType;
        return c;
    }

    public override string ToString()
    {
        var parts = bools.Select(p => $"{p.Key}={p.Value}")
            .Concat(ints.Select(p => $"{p.Key}={p.Value.ToString(CultureInfo.InvariantCulture)}"))
            .Concat(floats.Select(p => $"{p.Key}={p.Value.ToString(CultureInfo.InvariantCulture)}"))
            .Concat(strings.Select(p => $"{p.Key}=\"{p.Value}\""));
        var chain = NextDialogShowBundle != null ? $" -> {NextDialogType}" : "";
        return "{" + string.Join(", ", parts) + "}" + chain;
    }
}
