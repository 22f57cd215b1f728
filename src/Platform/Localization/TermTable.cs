/*
 * Turns comma-separated text into a list of languages and, for each term, one text per language.
 * Parse has Records split the whole input into cells, then takes the first record as the header
 * and checks the later ones against it. Quoting and line counting are settled in Records, while
 * the meaning of columns, notes and terms is settled in Parse. No state outlives a call, and the
 * faults it checks for in the table are logged as warnings, not thrown.
 */
using System.Text;

namespace Platform.Localization;

/// <summary>
/// Reads a term table: comma-separated text, the first row naming the columns (the term column,
/// then one column per language; a column whose name starts with '#' is a note and not read),
/// every further row one term. Fields may be quoted ("a, b" and "say ""hi""") and quoted fields may
/// span lines. Rows starting with '#' and empty rows are skipped.
/// </summary>
public static class TermTable
{
    public sealed class Parsed
    {
        public List<string> Languages { get; } = new();

        /// <summary>Per term, the text of each language in <see cref="Languages"/> order (null when empty).</summary>
        public List<(string Term, string?[] Texts, int Line)> Rows { get; } = new();
    }

    /// <summary>Parses one table; malformed rows are logged with their line and left out.</summary>
    public static Parsed Parse(string name, string csv)
    {
        var result = new Parsed();
        List<(List<string> Cells, int Line)> records = Records(name, csv);
        if (records.Count == 0)
        {
            Debug.LogWarning($"Localization: {name} is empty");
            return result;
        }
        List<string> header = records[0].Cells;
        // Cell index of each language kept, so that texts line up with Languages even with note
        // columns in between. The header "Term,en,#note,fr" gives 1 and 3, so texts[1] is read
        // from cell 3.
        var columns = new List<int>();
        for (int i = 1; i < header.Count; i++)
        {
            string h = header[i].Trim();
            if (h.Length == 0 || h.StartsWith('#'))
            {
                continue;
            }
            columns.Add(i);
            result.Languages.Add(h);
        }
        for (int r = 1; r < records.Count; r++)
        {
            (List<string> cells, int line) = records[r];
            // Records makes a record at each unquoted line break, so a blank line arrives here as
            // a single empty cell.
            if (cells.Count == 1 && cells[0].Trim().Length == 0)
            {
                continue;
            }
            string term = cells[0].Trim();
            if (term.StartsWith('#'))
            {
                continue;
            }
            if (term.Length == 0)
            {
                Debug.LogWarning($"Localization: {name} line {line}: a row without a term is skipped");
                continue;
            }
            // Extra fields leave it unclear which column each text belongs to, so the row is
            // dropped. A shorter row is accepted and its missing texts become null.
            if (cells.Count > header.Count)
            {
                Debug.LogWarning($"Localization: {name} line {line}: {cells.Count} fields where the header has {header.Count}; the row of {term} is skipped");
                continue;
            }
            var texts = new string?[columns.Count];
            for (int k = 0; k < columns.Count; k++)
            {
                int c = columns[k];
                // Unlike the term, a text is not trimmed, so a cell holding only spaces counts as
                // a text and not as null.
                texts[k] = c < cells.Count && cells[c].Length > 0 ? cells[c] : null;
            }
            // A repeated term is not merged: each of its rows is kept, in input order.
            result.Rows.Add((term, texts, line));
        }
        return result;
    }

    private static List<(List<string> Cells, int Line)> Records(string name, string csv)
    {
        var records = new List<(List<string>, int)>();
        var cells = new List<string>();
        var field = new StringBuilder();
        bool quoted = false;
        int line = 1;
        int recordLine = 1;
        int i = 0;
        // A leading byte order mark would otherwise become part of the first cell and keep a quote
        // there from opening a quoted field.
        if (csv.Length > 0 && csv[0] == '\uFEFF')
        {
            i = 1;
        }
        for (; i < csv.Length; i++)
        {
            char c = csv[i];
            if (quoted)
            {
                if (c == '"')
                {
                    if (i + 1 < csv.Length && csv[i + 1] == '"')
                    {
                        field.Append('"');
                        i++;
                    }
                    else
                    {
                        quoted = false;
                    }
                }
                else
                {
                    if (c == '\n')
                    {
                        line++;
                    }
                    // Dropping the carriage return makes a Windows line break inside quotes a
                    // plain '\n' in the text.
                    if (c != '\r')
                    {
                        field.Append(c);
                    }
                }
                continue;
            }
            switch (c)
            {
                // A quote opens a quoted field only as its first character; in 5" pipe it falls
                // through to the default case and stays as text.
                case '"' when field.Length == 0:
                    quoted = true;
                    break;
                case ',':
                    cells.Add(field.ToString());
                    field.Clear();
                    break;
                case '\r':
                    break;
                case '\n':
                    cells.Add(field.ToString());
                    field.Clear();
                    records.Add((cells, recordLine));
                    // The record just added holds the old list, so a new one is needed; clearing
                    // it would empty that record.
                    cells = new List<string>();
                    line++;
                    recordLine = line;
                    break;
                default:
                    field.Append(c);
                    break;
            }
        }
        if (quoted)
        {
            Debug.LogWarning($"Localization: {name} line {recordLine}: a quoted field is not closed; the row is skipped");
            return records;
        }
        // Stores a last record that has no line break after it. When the text ends in a line break
        // both are empty, and no extra record is made.
        if (field.Length > 0 || cells.Count > 0)
        {
            cells.Add(field.ToString());
            records.Add((cells, recordLine));
        }
        return records;
    }
}
