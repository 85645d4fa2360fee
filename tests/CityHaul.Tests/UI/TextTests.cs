/*
 * Checks rich text parsing and how a Label wraps, aligns, colours, caches and measures its text.
 * Parsing is tested directly on RichText.Parse, without a runtime. The layout tests swap in
 * HalfEm, whose simple widths allow exact positions, then step a frame and read the runs back from
 * the draw list through DrawnRuns. HalfEm also counts its calls, which shows when a label was laid
 * out again.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.UI;

namespace CityHaul.Tests.UI;

public class TextTests
{
    private static readonly Color Red = Color.FromBytes(255, 0, 0);
    private static readonly Color Green = Color.FromBytes(0, 255, 0);

    /// <summary>
    /// Each row pairs a source text with its expected runs, in order. A style left out of a run is
    /// unset. Nested tags of one kind fall back to the outer value when the inner one closes, as
    /// size 20 does to 48. A tag that is unknown, malformed or has nothing to close stays in the
    /// text and does not split the run.
    /// </summary>
    public static TheoryData<string, RichTextRun[]> Markup => new()
    {
        { "plain", [new("plain")] },
        { "a<b>b</b>c", [new("a"), new("b", Bold: true), new("c")] },
        { "<B>caps</B>", [new("caps", Bold: true)] },
        {
            "<color=#FF0000>red <b>bold red</b></color> plain",
            [new("red ", Red), new("bold red", Red, Bold: true), new(" plain")]
        },
        { "<size=48>big <size=20>small</size> big</size>", [new("big ", Size: 48), new("small", Size: 20), new(" big", Size: 48)] },
        { "<color=#00FF0080>half</color>", [new("half", Color.FromBytes(0, 255, 0, 128))] },
        // Closing out of order: each style ends on its own end tag.
        { "<b><color=#00FF00>g</b>still green</color>", [new("g", Green, Bold: true), new("still green", Green)] },
        { "<b>never closed", [new("never closed", Bold: true)] },
        // Shown as written.
        { "<i>x</i>", [new("<i>x</i>")] },
        { "<color=#GG0000>x</color>", [new("<color=#GG0000>x</color>")] },
        { "<color=#12345>x", [new("<color=#12345>x")] },
        { "<size=-3>x<size=abc>", [new("<size=-3>x<size=abc>")] },
        { "</b>x", [new("</b>x")] },
        { "a < b > c", [new("a < b > c")] },
        { "<<b>x</b>", [new("<"), new("x", Bold: true)] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(Markup))]
    public void Markup_is_split_into_styled_runs(string text, RichTextRun[] expected)
    {
        Assert.Equal(expected, RichText.Parse(text));
    }

    [Fact]
    public void Label_can_show_its_tags_raw()
    {
        var kit = new UiKit();
        var label = kit.Rect("l", 0, 0, 100, 40).GameObject.AddComponent<Label>(l => l.Text = "<b>x</b>");
        Assert.Equal([new RichTextRun("x", Bold: true)], label.Runs);
        // The switch alone must rebuild the runs, as Text is not set again.
        label.RichText = false;
        Assert.Equal([new RichTextRun("<b>x</b>")], label.Runs);
    }

    /// <summary>Every character half an em wide, so positions can be worked out by hand.</summary>
    private sealed class HalfEm : ITextMeasurer
    {
        /// <summary>
        /// Grows by one per measurement; tests compare it before and after a frame.
        /// </summary>
        public int Calls;
        public Vector2 MeasureText(ReadOnlySpan<char> text, float size, bool bold)
        {
            Calls++;
            // At size 20 each character is 10 wide; bold makes no difference.
            return new Vector2(text.Length * size * 0.5f, size);
        }
    }

    private static (UiKit Kit, Label Label, HalfEm Measurer) WrappedLabel(TextAlignment alignment)
    {
        var kit = new UiKit();
        var measurer = new HalfEm();
        // Set before the label exists, so it is never measured with another measurer.
        kit.Ui.TextMeasurer = measurer;
        var label = kit.Rect("l", 200, 300, 100, 100).GameObject.AddComponent<Label>(l =>
        {
            l.Text = "aaaa <color=#FF0000>bbbb</color> cccc";
            l.FontSize = 20;
            l.WordWrap = true;
            l.Alignment = alignment;
        });
        return (kit, label, measurer);
    }

    /// <summary>
    /// Lists the text runs in draw order, skipping other kinds of command. The text is turned into
    /// strings so it can be compared with literals.
    /// </summary>
    private static List<(string Text, Vector2 Position, Color Color)> DrawnRuns(UiDrawList list)
    {
        var runs = new List<(string, Vector2, Color)>();
        foreach (var cmd in list.Commands)
            if (cmd.Kind == UiCommandKind.Text)
                foreach (var run in list.RunsOf(cmd)) runs.Add((run.Text.ToString(), run.Position, run.Color));
        return runs;
    }

    // Glyphs are 10 px wide: "aaaa bbbb " fills 90 px of a 100 px line (trailing space aside), "cccc" wraps.
    // Lines are 24 px high (20 px text, 1.2 spacing), glyph boxes centred in them.
    [Theory]
    [InlineData(TextAlignment.TopLeft, 0f, 0f, 0f)]
    [InlineData(TextAlignment.Center, 5f, 30f, 26f)]
    [InlineData(TextAlignment.BottomRight, 10f, 60f, 52f)]
    public void Wrapped_label_breaks_at_spaces_and_aligns_each_line(TextAlignment alignment, float line1X, float line2X, float top)
    {
        var (kit, _, _) = WrappedLabel(alignment);
        kit.Rt.Step(UiKit.Dt);

        var runs = DrawnRuns(kit.Ui.DrawList);
        // The colour change splits the first line into three runs: the space after "bbbb" is
        // already outside the tag and so stands alone.
        Assert.Equal(["aaaa ", "bbbb", " ", "cccc"], runs.Select(r => r.Text));
        UiAssert.Near(new Vector2(200 + line1X, 300 + top + 2), runs[0].Position);
        // 50 is the width of "aaaa ", five glyphs.
        UiAssert.Near(new Vector2(200 + line1X + 50, 300 + top + 2), runs[1].Position);
        // 26 is one line of 24 plus the same 2 px gap.
        UiAssert.Near(new Vector2(200 + line2X, 300 + top + 26), runs[3].Position);
        Assert.Equal(Red, runs[1].Color);
        Assert.Equal(Color.White, runs[3].Color);
    }

    [Fact]
    public void Steady_label_is_not_measured_again_but_a_new_size_or_text_is()
    {
        var (kit, label, measurer) = WrappedLabel(TextAlignment.TopLeft);
        kit.Rt.Step(UiKit.Dt);
        // The count after the first layout; five idle frames and an equal text must not raise it.
        int calls = measurer.Calls;
        kit.Rt.StepFrames(5, UiKit.Dt);
        label.Text = new string(label.Text.AsSpan()); // equal text, another string
        kit.Rt.Step(UiKit.Dt);
        Assert.Equal(calls, measurer.Calls);

        // The whole text is 14 glyphs, 140 px, so it fits in 300 without a break.
        label.RectTransform.SizeDelta = new Vector2(300, 100);
        kit.Rt.Step(UiKit.Dt);
        Assert.True(measurer.Calls > calls);
        // Wide enough for one line now.
        Assert.All(DrawnRuns(kit.Ui.DrawList), r => Assert.Equal(302f, r.Position.Y, 2));

        // A new starting count, so the size change above cannot pass for the text change.
        calls = measurer.Calls;
        label.Text = "other";
        kit.Rt.Step(UiKit.Dt);
        Assert.True(measurer.Calls > calls);
        Assert.Equal("other", Assert.Single(DrawnRuns(kit.Ui.DrawList)).Text);
    }

    [Fact]
    public void Preferred_size_is_the_widest_line_by_the_stacked_line_heights()
    {
        // No frame is stepped here, so the size has to be worked out when PreferredSize is read.
        // The 10 px wide rect would force breaks if it were taken into account.
        var kit = new UiKit();
        kit.Ui.TextMeasurer = new HalfEm();
        var label = kit.Rect("l", 0, 0, 10, 10).GameObject.AddComponent<Label>(l =>
        {
            l.Text = "ab\n<size=40>cdef</size>";
            l.FontSize = 20;
            l.WordWrap = true; // ignored: preferred size is unwrapped
        });
        // Widths 20 and 80; heights 24 and 48.
        UiAssert.Near(new Vector2(80, 72), label.PreferredSize);
    }
}
