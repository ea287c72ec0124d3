/*
 * Turns a query's ordering and limits into URL parameters. Without OrderBy the result is empty, so
 * bounds or limits alone are not sent. Each part starts with "&", so the text has to follow an
 * earlier parameter.
 */
using System.Text;

namespace Services.Database;

/// <summary>The ordering and limits of a query, as sent in the query string.</summary>
internal sealed record QueryParams(string? OrderBy, string? StartAt, string? EndAt, string? EqualTo, int? LimitFirst, int? LimitLast)
{
    public static readonly QueryParams None = new(null, null, null, null, null, null);

    public bool IsQuery => OrderBy != null;

    public string ToQueryString()
    {
        if (!IsQuery) return "";
        var sb = new StringBuilder();
        void Add(string name, string? value)
        {
            if (value == null) return;
            sb.Append('&').Append(name).Append('=').Append(Uri.EscapeDataString(value));
        }
        // Only OrderBy is turned into JSON here; the three bounds are just URL-escaped, so they
        // must arrive already encoded.
        Add("orderBy", JsonValues.ToJson(OrderBy));
        Add("startAt", StartAt);
        Add("endAt", EndAt);
        Add("equalTo", EqualTo);
        Add("limitToFirst", LimitFirst?.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Add("limitToLast", LimitLast?.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return sb.ToString();
    }
}
