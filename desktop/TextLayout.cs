using System.Numerics;
using Raylib_cs;
using Platform;

namespace Desktop;

/// <summary>A piece of text in one style, placed on a line.</summary>
public readonly record struct PlacedRun(string Text, Font Font, float Size, Colour? Colour, Vector2 Offset, float Width);

/// <summary>
/// Breaks a text widget's runs into lines that fit its width (at spaces and
/// line breaks) and measures them with the faces of the font set.
/// </summary>
public sealed class TextLayout
{
    public List<PlacedRun> Runs { get; } = new();

    public float Width { get; private set; }

    public float Height { get; private set; }

    public static TextLayout Build(FontSet fonts, IReadOnlyList<RichRun> runs, float baseSize, float pixelsPerUnit, float maxWidth, bool wrap, float lineSpacing)
    {
        var layout = new TextLayout();
        var lines = new List<List<PlacedRun>> { new() };
        var lineHeights = new List<float> { baseSize * pixelsPerUnit };
        var x = 0f;

        void NewLine()
        {
            lines.Add(new List<PlacedRun>());
            lineHeights.Add(baseSize * pixelsPerUnit);
            x = 0;
        }

        foreach (var run in runs)
        {
            var font = fonts.For(run.Bold, run.Italic);
            var size = (run.Size ?? baseSize) * pixelsPerUnit;
            var paragraphs = run.Text.Replace("\r\n", "\n").Split('\n');
            for (var p = 0; p < paragraphs.Length; p++)
            {
                if (p > 0)
                {
                    NewLine();
                }
                foreach (var word in SplitKeepingSpaces(paragraphs[p]))
                {
                    var w = Raylib.MeasureTextEx(font, word, size, 0).X;
                    if (wrap && x > 0 && x + w > maxWidth && !string.IsNullOrWhiteSpace(word))
                    {
                        NewLine();
                    }
                    if (x == 0 && lines[^1].Count == 0 && word == " " && lines.Count > 1)
                    {
                        continue; // no space at the start of a wrapped line
                    }
                    lines[^1].Add(new PlacedRun(word, font, size, run.Colour, new Vector2(x, 0), w));
                    lineHeights[^1] = MathF.Max(lineHeights[^1], size);
                    x += w;
                }
            }
        }

        var y = 0f;
        for (var i = 0; i < lines.Count; i++)
        {
            var height = lineHeights[i] * lineSpacing;
            var lineWidth = lines[i].Count == 0 ? 0 : lines[i][^1].Offset.X + lines[i][^1].Width;
            layout.Width = MathF.Max(layout.Width, lineWidth);
            foreach (var r in lines[i])
            {
                // Runs of a line share its baseline: a bigger run pushes the smaller ones down.
                layout.Runs.Add(r with { Offset = new Vector2(r.Offset.X, y + (lineHeights[i] - r.Size) * 0.8f) });
            }
            layout.LineWidths.Add(lineWidth);
            foreach (var r in lines[i])
            {
                layout.Utf8.Add(System.Text.Encoding.UTF8.GetBytes(r.Text + "\0"));
            }
            layout.LineOf.AddRange(Enumerable.Repeat(i, lines[i].Count));
            y += height;
        }
        layout.Height = y;
        return layout;
    }

    /// <summary>
    /// One line that fits <paramref name="maxWidth"/>: a wider text is cut at the longest start that
    /// fits with "…" after it (in the first run's style; line breaks count as spaces).
    /// </summary>
    public static TextLayout BuildCut(FontSet fonts, IReadOnlyList<RichRun> runs, float baseSize, float pixelsPerUnit, float maxWidth, float lineSpacing)
    {
        var flat = runs.Select(r => r with { Text = r.Text.Replace("\r\n", " ").Replace('\n', ' ') }).ToList();
        var whole = Build(fonts, flat, baseSize, pixelsPerUnit, maxWidth, wrap: false, lineSpacing);
        if (whole.Width <= maxWidth || flat.Count == 0)
        {
            return whole;
        }
        var first = flat[0];
        var text = string.Concat(flat.Select(r => r.Text));
        var font = fonts.For(first.Bold, first.Italic);
        var size = (first.Size ?? baseSize) * pixelsPerUnit;
        bool Fits(int length) => Raylib.MeasureTextEx(font, Cut(text, length), size, 0).X <= maxWidth;
        int low = 0, high = text.Length;
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            if (Fits(mid))
            {
                low = mid;
            }
            else
            {
                high = mid - 1;
            }
        }
        return Build(fonts, [first with { Text = Cut(text, low) }], baseSize, pixelsPerUnit, maxWidth, wrap: false, lineSpacing);
    }

    // The start, without a split surrogate pair or trailing spaces, and the ellipsis.
    private static string Cut(string text, int length)
    {
        if (length > 0 && length < text.Length && char.IsHighSurrogate(text[length - 1]))
        {
            length--;
        }
        return text[..length].TrimEnd() + "…";
    }

    /// <summary>The width of each line, for alignment.</summary>
    public List<float> LineWidths { get; } = new();

    /// <summary>
    /// Each run's text as null-terminated UTF-8, made once with the layout:
    /// drawing from a string would encode it again on every frame, and
    /// allocate for it.
    /// </summary>
    public List<byte[]> Utf8 { get; } = new();

    /// <summary>The line of each run.</summary>
    public List<int> LineOf { get; } = new();

    private static IEnumerable<string> SplitKeepingSpaces(string text)
    {
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == ' ')
            {
                if (i > start)
                {
                    yield return text[start..i];
                }
                yield return " ";
                start = i + 1;
            }
        }
        if (start < text.Length)
        {
            yield return text[start..];
        }
    }
}
