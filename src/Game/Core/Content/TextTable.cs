using System.Globalization;

namespace Game.Core;

/// <summary>
/// The game's text tables: rows at line feeds, cells at commas, no quoting, the first row a header.
/// Malformed rows are reported with the table's name and the row's line number.
/// </summary>
public static class TextTable
{
    /// <summary>The data rows of a table text, each with its 1-based line number; blank rows are left out.</summary>
    public static IEnumerable<(int Line, string[] Cells)> Rows(string text)
    {
        string[] lines = text.Split('\n');
        for (int i = 1; i < lines.Length; i++)
        {
            if (lines[i].Trim().Length == 0)
            {
                continue;
            }
            yield return (i + 1, lines[i].Split(','));
        }
    }

    /// <summary>A cell's decimal integer, or 0 when it holds none.</summary>
    public static int Lenient(string[] cells, int column)
        => column < cells.Length && int.TryParse(cells[column], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    /// <summary>A cell that must hold a decimal integer.</summary>
    public static bool TryStrict(string[] cells, int column, out int value)
    {
        value = 0;
        return column < cells.Length && int.TryParse(cells[column], NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    public static string Cell(string[] cells, int column) => column < cells.Length ? cells[column] : "";
}
