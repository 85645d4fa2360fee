using System.Globalization;
using System.Text;

namespace CityHaul.Engine.UI;

/// <summary>A stretch of text in one style. Null colour or size means the label's own.</summary>
public readonly record struct RichTextRun(string Text, Color? Color = null, float? Size = null, bool Bold = false);

/// <summary>
/// Splits marked-up text into styled runs. Tags: <c>&lt;color=#RRGGBB&gt;</c> (also #RGB and #RRGGBBAA),
/// <c>&lt;size=N&gt;</c> (canvas units) and <c>&lt;b&gt;</c>, each closed by its own end tag and freely nested.
/// Anything else in angle brackets — an unknown tag, a bad colour or size, an end tag with nothing open —
/// stays in the text as written.
/// </summary>
public static class RichText
{
    public static List<RichTextRun> Parse(string text)
    {
        var runs = new List<RichTextRun>();
        Parse(text, runs);
        return runs;
    }

    public static void Parse(string text, List<RichTextRun> into)
    {
        // No tag can start: the text is one plain run, with nothing to build (a clock's label changes every second).
        if (text.IndexOf('<') < 0)
        {
            if (text.Length > 0) into.Add(new RichTextRun(text));
            return;
        }
        var sb = new StringBuilder();
        var colors = new List<Color>();
        var sizes = new List<float>();
        int bold = 0;
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i && TryReadTag(text.AsSpan(i + 1, close - i - 1), colors.Count, sizes.Count, bold, out var tag))
                {
                    Flush(sb, into, colors, sizes, bold);
                    switch (tag.Kind)
                    {
                        case TagKind.Color: colors.Add(tag.Color); break;
                        case TagKind.EndColor: colors.RemoveAt(colors.Count - 1); break;
                        case TagKind.Size: sizes.Add(tag.Size); break;
                        case TagKind.EndSize: sizes.RemoveAt(sizes.Count - 1); break;
                        case TagKind.Bold: bold++; break;
                        case TagKind.EndBold: bold--; break;
                    }
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(c);
            i++;
        }
        Flush(sb, into, colors, sizes, bold);
    }

    private static void Flush(StringBuilder sb, List<RichTextRun> into, List<Color> colors, List<float> sizes, int bold)
    {
        if (sb.Length == 0) return;
        var run = new RichTextRun(sb.ToString(),
            colors.Count > 0 ? colors[^1] : null,
            sizes.Count > 0 ? sizes[^1] : null,
            bold > 0);
        sb.Clear();
        if (into.Count > 0)
        {
            var last = into[^1];
            if (last.Color == run.Color && last.Size == run.Size && last.Bold == run.Bold)
            {
                into[^1] = last with { Text = last.Text + run.Text };
                return;
            }
        }
        into.Add(run);
    }

    private enum TagKind { Color, EndColor, Size, EndSize, Bold, EndBold }

    private readonly record struct Tag(TagKind Kind, Color Color = default, float Size = 0f);

    private static bool TryReadTag(ReadOnlySpan<char> body, int openColors, int openSizes, int openBold, out Tag tag)
    {
        tag = default;
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase)) { tag = new(TagKind.Bold); return true; }
        if (body.Equals("/b", StringComparison.OrdinalIgnoreCase)) { tag = new(TagKind.EndBold); return openBold > 0; }
        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase)) { tag = new(TagKind.EndColor); return openColors > 0; }
        if (body.Equals("/size", StringComparison.OrdinalIgnoreCase)) { tag = new(TagKind.EndSize); return openSizes > 0; }
        if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            if (!Color.TryParseHex(body[6..], out var color)) return false;
            tag = new(TagKind.Color, color);
            return true;
        }
        if (body.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            if (!float.TryParse(body[5..], NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || !(size > 0f) || float.IsInfinity(size)) return false;
            tag = new(TagKind.Size, Size: size);
            return true;
        }
        return false;
    }
}
