/*
 * Turns marked-up text into runs of one style each, from which Strip and ToAnsi build their
 * output. Parse scans from left to right, keeping depth counters for bold and italic and stacks
 * for colour and size, and ends the current run through Flush when it applies a tag. TryReadTag
 * recognises a tag by its shape; Parse then checks the colour or size value and keeps a refused
 * tag as text.
 */
using System.Globalization;
using System.Text;

namespace Platform;

/// <summary>One run of text that shares one style.</summary>
public sealed record RichRun(string Text, bool Bold, bool Italic, Colour? Colour, int? Size);

/// <summary>
/// The rich-text markup understood by text widgets and the console:
/// &lt;b&gt;, &lt;i&gt;, &lt;color=…&gt; and &lt;size=N&gt;, nested, each closed by its own end tag.
/// Anything that is not one of these tags is ordinary text.
/// </summary>
public static class RichText
{
    public static IReadOnlyList<RichRun> Parse(string? text)
    {
        var runs = new List<RichRun>();
        if (string.IsNullOrEmpty(text))
        {
            return runs;
        }
        // Depths, not flags: after two bold start tags and one end tag the text is still bold.
        var bold = 0;
        var italic = 0;
        var colours = new Stack<Colour>();
        var sizes = new Stack<int>();
        var current = new StringBuilder();

        // Must run before a style changes, since it stamps the text gathered so far with the style
        // in force. Tags with no text between them add no run.
        void Flush()
        {
            if (current.Length == 0)
            {
                return;
            }
            runs.Add(new RichRun(current.ToString(), bold > 0, italic > 0,
                colours.Count > 0 ? colours.Peek() : null, sizes.Count > 0 ? sizes.Peek() : null));
            current.Clear();
        }

        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryReadTag(text, i, out var tag, out var value, out var closing, out var end))
            {
                var applied = true;
                switch (tag)
                {
                    case "b":
                        Flush();
                        // A stray end tag is swallowed, and the floor of 0 keeps it from
                        // cancelling a later start tag.
                        if (closing) { bold = Math.Max(0, bold - 1); } else { bold++; }
                        break;
                    case "i":
                        Flush();
                        if (closing) { italic = Math.Max(0, italic - 1); } else { italic++; }
                        break;
                    case "color":
                        if (closing)
                        {
                            Flush();
                            if (colours.Count > 0) { colours.Pop(); }
                        }
                        else if (Colour.TryParse(value, out var c))
                        {
                            Flush();
                            colours.Push(c);
                        }
                        else
                        {
                            // The value is not a colour, so the tag stays in the text as written.
                            applied = false;
                        }
                        break;
                    case "size":
                        if (closing)
                        {
                            Flush();
                            if (sizes.Count > 0) { sizes.Pop(); }
                        }
                        else if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s))
                        {
                            Flush();
                            sizes.Push(s);
                        }
                        else
                        {
                            applied = false;
                        }
                        break;
                    default:
                        applied = false;
                        break;
                }
                if (applied)
                {
                    i = end;
                    continue;
                }
            }
            // After a refused tag a single character is taken, so a real tag starting further in
            // is still found, as when a lone less-than sign stands just before a bold tag.
            current.Append(text[i]);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>The text without its markup.</summary>
    public static string Strip(string? text) => string.Concat(Parse(text).Select(r => r.Text));

    /// <summary>The text with bold, italic and colours as ANSI escape codes (24-bit colour).</summary>
    public static string ToAnsi(string? text)
    {
        var sb = new StringBuilder();
        foreach (var run in Parse(text))
        {
            var codes = new List<string>();
            if (run.Bold) { codes.Add("1"); }
            if (run.Italic) { codes.Add("3"); }
            if (run.Colour is { } c)
            {
                // The cast cuts off the fraction: a green channel of 0.65 gives 165, so bold
                // orange opens with the codes 1;38;2;255;165;0.
                codes.Add($"38;2;{(int)(c.R * 255)};{(int)(c.G * 255)};{(int)(c.B * 255)}");
            }
            if (codes.Count > 0)
            {
                // Each styled run sets its full style and ends with a reset, so nothing carries
                // over into the next run. Size has no code here and is dropped.
                sb.Append("\u001b[").Append(string.Join(';', codes)).Append('m').Append(run.Text).Append("\u001b[0m");
            }
            else
            {
                sb.Append(run.Text);
            }
        }
        return sb.ToString();
    }

    private static bool TryReadTag(string text, int start, out string tag, out string? value, out bool closing, out int end)
    {
        // The out values may be half filled on a false result, so they count only when the method
        // returns true.
        tag = "";
        value = null;
        closing = false;
        end = start;
        var close = text.IndexOf('>', start + 1);
        if (close < 0)
        {
            return false;
        }
        var inner = text.Substring(start + 1, close - start - 1);
        if (inner.StartsWith('/'))
        {
            closing = true;
            inner = inner[1..];
        }
        var eq = inner.IndexOf('=');
        if (eq >= 0)
        {
            if (closing)
            {
                return false;
            }
            // Quotes around the value are optional, so "#F80" and #F80 read the same.
            value = inner[(eq + 1)..].Trim('"', '\'');
            inner = inner[..eq];
        }
        tag = inner.ToLowerInvariant();
        if (tag is not ("b" or "i" or "color" or "size"))
        {
            return false;
        }
        // A colour or size start tag has no effect to apply without a value, so the bare form
        // stays text; an end tag needs none.
        if (!closing && tag is "color" or "size" && value is null)
        {
            return false;
        }
        end = close + 1;
        return true;
    }
}
