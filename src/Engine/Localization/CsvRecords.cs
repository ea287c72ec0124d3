/*
 * Splits CSV text into records in one pass over its characters, for TermsTable.TryParse, which
 * turns a FormatException into its error text. The loop in Parse and its local functions EndField
 * and EndRecord share the buffers, flags and line counters. Quoted characters are handled before
 * separators are looked at, so a comma or line break ends a field only outside quotes.
 */
using System.Text;

namespace Engine.Localization;

/// <summary>
/// RFC 4180 records: fields separated by commas, records by line breaks, a field in double quotes may hold commas,
/// line breaks and doubled quotes. Line breaks inside fields come out as "\n" whatever the file used.
/// </summary>
internal static class CsvRecords
{
    /// <summary>
    /// Line is the 1-based line where the record starts; field counts may differ between records,
    /// and fields are not trimmed.
    /// </summary>
    public readonly record struct Record(int Line, IReadOnlyList<string> Fields);

    /// <exception cref="FormatException">The text breaks the quoting rules; the message names the line.</exception>
    public static List<Record> Parse(string text)
    {
        var records = new List<Record>();
        var fields = new List<string>();
        var field = new StringBuilder();
        bool inQuotes = false, quoted = false, closed = false;
        int line = 1, recordLine = 1, quoteLine = 1;

        void EndField()
        {
            fields.Add(field.ToString());
            field.Clear();
            quoted = closed = false;
        }
        void EndRecord()
        {
            EndField();
            // An empty line yields one empty field and is dropped, while "," yields two and is
            // kept.
            bool blank = fields.Count == 1 && fields[0].Length == 0;
            // The copy is needed because the list is cleared and reused for the next record.
            if (!blank) records.Add(new Record(recordLine, fields.ToArray()));
            fields.Clear();
        }

        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            bool crlf = c == '\r' && i + 1 < text.Length && text[i + 1] == '\n';
            if (inQuotes)
            {
                if (c == '"')
                {
                    // Skips the second quote of a pair, so "a""b" reads as a"b.
                    if (i + 1 < text.Length && text[i + 1] == '"') { field.Append('"'); i++; }
                    else { inQuotes = false; closed = true; }
                }
                else if (c is '\r' or '\n')
                {
                    field.Append('\n');
                    if (crlf) i++;
                    line++;
                }
                else field.Append(c);
                continue;
            }
            switch (c)
            {
                case ',':
                    EndField();
                    break;
                case '\r' or '\n':
                    if (crlf) i++;
                    EndRecord();
                    line++;
                    // Line breaks inside quotes advance only line, so a multi-line record keeps
                    // its first line's number.
                    recordLine = line;
                    break;
                case '"':
                    if (field.Length > 0 || quoted)
                        throw new FormatException($"line {line}: a quote inside a field that does not start with one (write it as \"\" inside a quoted field)");
                    inQuotes = quoted = true;
                    // An unclosed quote shows only at the end of the text, when line has moved on.
                    quoteLine = line;
                    break;
                default:
                    if (closed) throw new FormatException($"line {line}: text after the closing quote of a field");
                    field.Append(c);
                    break;
            }
        }
        if (inQuotes) throw new FormatException($"line {quoteLine}: a quoted field is never closed");
        // Keeps a last record without a final line break; "a," still gets its empty second field.
        if (field.Length > 0 || quoted || fields.Count > 0) EndRecord();
        return records;
    }
}
