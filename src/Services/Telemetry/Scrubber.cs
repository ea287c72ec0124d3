/*
 * Redacts by field name first, then by the shape of string values.
 */
using System.Text.RegularExpressions;

namespace Services.Telemetry;

/// <summary>Keeps secrets out of recorded telemetry: fields named like credentials, and values shaped like tokens.</summary>
public static partial class Scrubber
{
    public const string Redacted = "[redacted]";

    /// <summary>
    /// Matches anywhere in the name and in any case, so "AccessToken" and "refresh_count" both
    /// count.
    /// </summary>
    [GeneratedRegex("(token|password|passwd|secret|authorization|credential|refresh|api_?key|p_token)", RegexOptions.IgnoreCase)]
    private static partial Regex SecretName();

    /// <summary>
    /// The last alternative takes any run of 40 or more such characters, whatever it means.
    /// </summary>
    [GeneratedRegex(@"eyJ[\w-]+\.[\w-]+\.[\w-]*|Bearer\s+\S+|[A-Za-z0-9_\-]{40,}")]
    private static partial Regex SecretValue();

    public static bool IsSecretName(string name) => SecretName().IsMatch(name);

    public static string ScrubText(string text) => SecretValue().Replace(text, Redacted);

    /// <summary>
    /// Non-string values pass through, so strings inside collections must be scrubbed by the
    /// caller.
    /// </summary>
    public static object? ScrubValue(string name, object? value)
        => IsSecretName(name) ? Redacted : value is string s ? ScrubText(s) : value;
}
