using System.Text;

namespace Backend.AdminConsole;

/// <summary>CSV for spreadsheets: each cell quoted, and a cell that a spreadsheet would run as a formula
/// (it starts with =, +, -, @, a tab or a carriage return) prefixed with an apostrophe so it stays text.</summary>
internal static class Csv
{
    public static string Cell(string text)
    {
        if (text.Length > 0 && text[0] is '=' or '+' or '-' or '@' or '\t' or '\r') text = "'" + text;
        return "\"" + text.Replace("\"", "\"\"") + "\"";
    }

    public static string Line(params string[] cells) => string.Join(",", cells.Select(Cell)) + "\r\n";

    public static string Of(IEnumerable<string[]> rows)
    {
        var sb = new StringBuilder();
        foreach (var r in rows) sb.Append(Line(r));
        return sb.ToString();
    }
}
