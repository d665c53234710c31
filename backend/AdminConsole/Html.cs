using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Backend.AdminConsole;

/// <summary>Markup that is already safe: built by <see cref="Html.H"/>, whose holes are escaped unless they are markup themselves.</summary>
internal readonly record struct Markup(string Value)
{
    public static readonly Markup Empty = new("");

    public override string ToString() => Value;
}

/// <summary>
/// Builds the console's pages: every value put into a template is escaped as text (names, e-mails,
/// titles typed by anyone), so no user text ever becomes markup; only <see cref="Markup"/> is taken as is.
/// </summary>
internal static class Html
{
    public static Markup H([InterpolatedStringHandlerArgument] ref Builder html) => new(html.Text());

    public static Markup Join(IEnumerable<Markup> parts) => new(string.Concat(parts.Select(p => p.Value)));

    private static readonly System.Buffers.SearchValues<char> Special = System.Buffers.SearchValues.Create("&<>\"'");

    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        // Most values (numbers, names, dates) hold nothing to escape: they are written as they are.
        var first = text.AsSpan().IndexOfAny(Special);
        if (first < 0) return text;
        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, first);
        foreach (var ch in text.AsSpan(first))
            switch (ch)
            {
                case '&': sb.Append("&amp;"); break;
                case '<': sb.Append("&lt;"); break;
                case '>': sb.Append("&gt;"); break;
                case '"': sb.Append("&quot;"); break;
                case '\'': sb.Append("&#39;"); break;
                default: sb.Append(ch); break;
            }
        return sb.ToString();
    }

    [InterpolatedStringHandler]
    public ref struct Builder
    {
        private readonly StringBuilder _sb;

        public Builder(int literalLength, int formattedCount)
        {
            _sb = new StringBuilder(literalLength + formattedCount * 16);
        }

        public void AppendLiteral(string s) => _sb.Append(s);

        public void AppendFormatted(Markup m) => _sb.Append(m.Value);

        public void AppendFormatted(string? s) => _sb.Append(Escape(s));

        public void AppendFormatted<T>(T value) => _sb.Append(Escape(Convert.ToString(value, CultureInfo.InvariantCulture)));

        public void AppendFormatted<T>(T value, string format) where T : IFormattable =>
            _sb.Append(Escape(value.ToString(format, CultureInfo.InvariantCulture)));

        public readonly string Text() => _sb.ToString();
    }
}
