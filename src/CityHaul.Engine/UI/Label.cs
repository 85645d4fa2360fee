/*
 * Turns a string into positioned, styled text runs and queues them for drawing inside a UI
 * rectangle. Setters clear the parsed or layout flag; the next Populate parses if needed, rebuilds
 * lines and pieces through BuildLayout, and replays the cached pieces on later frames. BuildLayout
 * works in pixels in two passes: it fills lines with pieces, then shifts the pieces for alignment
 * once line widths and total height are known. PreferredSize runs the same builder over the same
 * buffers.
 */
using System.Numerics;

namespace CityHaul.Engine.UI;

/// <summary>
/// The order matters: AlignmentFactors derives column and row from the numeric value, so the
/// members must stay row by row, three to a row.
/// </summary>
public enum TextAlignment { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

public enum TextEffect : byte { None, Shadow, Outline }

/// <summary>
/// Text in its rect, with <see cref="RichText"/> tags when <see cref="RichText"/> is on. The text is parsed
/// once per change and laid out again only when the text, the style or the box size changes, so a
/// steady label costs a copy of its cached runs per frame. Not a raycast target unless set.
/// </summary>
public sealed class Label : Graphic
{
    private string _text = "";
    private readonly List<RichTextRun> _runs = [];
    private bool _parsed;
    private float _fontSize = 32f;
    private bool _bold, _wrap, _richText = true;
    private float _lineSpacing = 1.2f;
    private TextAlignment _alignment = TextAlignment.TopLeft;

    // Laid-out pieces, relative to the box's top-left, in pixels.
    private Piece[] _pieces = new Piece[4];
    private int _pieceCount;
    private Line[] _lines = new Line[2];
    private int _lineCount;
    private bool _layoutValid;
    /// <summary>
    /// Inputs the cached layout was built for; NaN compares unequal to everything, so no real size
    /// matches before the first build.
    /// </summary>
    private float _layoutW = float.NaN, _layoutH = float.NaN, _layoutScale = float.NaN;
    private ITextMeasurer? _layoutMeasurer;

    /// <summary>
    /// Run indexes _runs, and Start and Length select a range of that run's text, so reparsing the
    /// runs must also invalidate the layout.
    /// </summary>
    private struct Piece { public int Run, Start, Length; public float X, Y, Size; }
    /// <summary>
    /// First and Count select a range of _pieces; Count is 0 for a blank line. MaxSize is the
    /// largest font size on the line in pixels, 0 when blank.
    /// </summary>
    private struct Line { public int First, Count; public float Width, MaxSize; }

    public Label() => RaycastTarget = false;

    /// <summary>
    /// Null is stored as an empty string. Assigning equal text returns early, so setting the same
    /// value every frame keeps the cached layout.
    /// </summary>
    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(value, _text, StringComparison.Ordinal)) return;
            _text = value;
            _parsed = false;
            _layoutValid = false;
        }
    }

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get => _fontSize; set { if (value != _fontSize) { _fontSize = value; _layoutValid = false; } } }
    public bool Bold { get => _bold; set { if (value != _bold) { _bold = value; _layoutValid = false; } } }
    public bool WordWrap { get => _wrap; set { if (value != _wrap) { _wrap = value; _layoutValid = false; } } }
    public bool RichText { get => _richText; set { if (value != _richText) { _richText = value; _parsed = false; _layoutValid = false; } } }
    /// <summary>Line height as a multiple of the largest font size on the line.</summary>
    public float LineSpacing { get => _lineSpacing; set { if (value != _lineSpacing) { _lineSpacing = value; _layoutValid = false; } } }
    /// <summary>
    /// Alignment is baked into the piece positions, so changing it needs a new layout even though
    /// the line breaks stay the same.
    /// </summary>
    public TextAlignment Alignment { get => _alignment; set { if (value != _alignment) { _alignment = value; _layoutValid = false; } } }

    /// <summary>
    /// The effect settings are read at draw time and do not affect measuring, so changing them
    /// leaves the layout valid.
    /// </summary>
    public TextEffect Effect { get; set; }
    public Color EffectColor { get; set; } = new(0f, 0f, 0f, 0.6f);
    /// <summary>Shadow offset (down-right) or outline thickness, in canvas units.</summary>
    public float EffectDistance { get; set; } = 2f;

    /// <summary>The styled runs of the current text.</summary>
    public IReadOnlyList<RichTextRun> Runs
    {
        // Hands out the live list, which is cleared and refilled at the next parse after a change;
        // copy it to keep a snapshot.
        get
        {
            EnsureParsed();
            return _runs;
        }
    }

    /// <summary>Unwrapped size of the text in canvas units (to size a rect around it).</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var measurer = Runtime.GetSystem<UiSystem>()?.TextMeasurer ?? ApproximateTextMeasurer.Instance;
            float scale = RectTransform.ScaleFactor;
            bool wrap = _wrap;
            // Sets the field directly to measure without wrapping; lines then break at newlines
            // alone. Empty text still yields one line, so at font size 32 and spacing 1.2 the
            // result is 0 by 38.4.
            _wrap = false;
            BuildLayout(float.PositiveInfinity, 0f, scale, measurer);
            _wrap = wrap;
            // The buffers now hold unaligned, unwrapped lines, so the next Populate must rebuild
            // them before drawing.
            _layoutValid = false;
            float w = 0f, h = 0f;
            for (int i = 0; i < _lineCount; i++)
            {
                w = MathF.Max(w, _lines[i].Width);
                h += LineHeight(_lines[i], scale);
            }
            return new Vector2(w, h) / scale;
        }
    }

    private void EnsureParsed()
    {
        if (_parsed) return;
        _parsed = true;
        _runs.Clear();
        if (_text.Length == 0) return;
        if (_richText) UI.RichText.Parse(_text, _runs);
        else _runs.Add(new RichTextRun(_text));
    }

    protected internal override void Populate(UiDrawList list, UiRect screenRect, float scale, ITextMeasurer measurer)
    {
        if (_text.Length == 0) return;
        EnsureParsed();
        // The rect's position is not compared, because pieces are stored relative to the box: a
        // label that merely moves reuses its layout.
        if (!_layoutValid || _layoutW != screenRect.Width || _layoutH != screenRect.Height || _layoutScale != scale || _layoutMeasurer != measurer)
        {
            BuildLayout(screenRect.Width, screenRect.Height, scale, measurer);
            _layoutValid = true;
            _layoutW = screenRect.Width;
            _layoutH = screenRect.Height;
            _layoutScale = scale;
            _layoutMeasurer = measurer;
        }
        var baseColor = DrawColor;
        if (baseColor.A <= 0f) return;
        var effectOffset = Effect == TextEffect.None ? Vector2.Zero : new Vector2(EffectDistance * scale);
        // Scaling by the text's alpha makes the shadow or outline fade along with the label.
        var effectColor = EffectColor.WithAlpha(EffectColor.A * baseColor.A);
        list.BeginText(screenRect, Effect, effectColor, effectOffset);
        for (int i = 0; i < _pieceCount; i++)
        {
            ref readonly var p = ref _pieces[i];
            var run = _runs[p.Run];
            var color = baseColor;
            // A tagged colour replaces the label's Color but still takes Tint, and its alpha is
            // multiplied by the label's so tagged words fade too.
            if (run.Color is Color tagged) color = UiMath.Multiply(tagged, Tint).WithAlpha(tagged.A * baseColor.A);
            list.AddRun(run.Text, p.Start, p.Length, screenRect.Position + new Vector2(p.X, p.Y), p.Size, color, _bold || run.Bold);
        }
        list.EndText();
    }

    private float LineHeight(in Line line, float scale) => (line.MaxSize > 0f ? line.MaxSize : _fontSize * scale) * _lineSpacing;

    private void BuildLayout(float boxW, float boxH, float scale, ITextMeasurer measurer)
    {
        EnsureParsed();
        _pieceCount = 0;
        _lineCount = 0;
        float x = 0f, lineWidth = 0f, lineMax = 0f;
        int lineFirst = 0;
        for (int r = 0; r < _runs.Count; r++)
        {
            var run = _runs[r];
            float size = (run.Size ?? _fontSize) * scale;
            bool bold = _bold || run.Bold;
            var text = run.Text;
            int i = 0;
            while (i < text.Length)
            {
                if (text[i] == '\n')
                {
                    EndLine(ref lineFirst, ref x, ref lineWidth, ref lineMax);
                    i++;
                    continue;
                }
                int end = i, wordEnd;
                if (_wrap)
                {
                    while (end < text.Length && text[end] != ' ' && text[end] != '\n') end++;
                    wordEnd = end;
                    while (end < text.Length && text[end] == ' ') end++;
                }
                else
                {
                    while (end < text.Length && text[end] != '\n') end++;
                    wordEnd = end;
                }
                var span = text.AsSpan(i, end - i);
                float w = measurer.MeasureText(span, size, bold).X;
                // Width without trailing spaces, used for the wrap test and line width. In a box
                // 100 wide with x at 60, a 35 wide word plus an 8 wide space fits: the line width
                // is 95 while x moves on to 103.
                float trimmed = wordEnd == end ? w : measurer.MeasureText(text.AsSpan(i, wordEnd - i), size, bold).X;
                // The first word of a line stays on it even when it is too long.
                if (_wrap && x > 0f && x + trimmed > boxW)
                    EndLine(ref lineFirst, ref x, ref lineWidth, ref lineMax);
                AddPiece(r, i, end - i, x, size, lineFirst);
                lineWidth = x + trimmed;
                x += w;
                lineMax = MathF.Max(lineMax, size);
                i = end;
            }
        }
        // Closes the last line, so there is at least one line, and text ending in a newline gets a
        // blank one after it.
        EndLine(ref lineFirst, ref x, ref lineWidth, ref lineMax);

        float total = 0f;
        for (int l = 0; l < _lineCount; l++) total += LineHeight(_lines[l], scale);
        var (h, v) = AlignmentFactors(_alignment);
        // Negative when the text is taller than the box: with height 100, total 140 and centring,
        // top is -20 and the text spills equally above and below.
        float top = float.IsFinite(boxH) ? (boxH - total) * v : 0f;
        for (int l = 0; l < _lineCount; l++)
        {
            ref readonly var line = ref _lines[l];
            float lineH = LineHeight(line, scale);
            // The check avoids infinity times 0, which would give NaN for left alignment in an
            // unbounded box.
            float xOff = float.IsFinite(boxW) ? (boxW - line.Width) * h : 0f;
            for (int k = line.First; k < line.First + line.Count; k++)
            {
                ref var p = ref _pieces[k];
                p.X += xOff;
                // Smaller runs sit on the line's baseline, about four fifths down a glyph box.
                p.Y = top + (lineH - line.MaxSize) * 0.5f + (line.MaxSize - p.Size) * 0.8f;
            }
            top += lineH;
        }
    }

    private void AddPiece(int run, int start, int length, float x, float size, int lineFirst)
    {
        // Chunks that continue the same run are merged into one piece, but not across a line
        // start, or a wrapped word would be drawn on the line above.
        if (_pieceCount > lineFirst)
        {
            ref var last = ref _pieces[_pieceCount - 1];
            if (last.Run == run && last.Start + last.Length == start) { last.Length += length; return; }
        }
        if (_pieceCount == _pieces.Length) Array.Resize(ref _pieces, _pieces.Length * 2);
        _pieces[_pieceCount++] = new Piece { Run = run, Start = start, Length = length, X = x, Size = size };
    }

    private void EndLine(ref int lineFirst, ref float x, ref float lineWidth, ref float lineMax)
    {
        if (_lineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[_lineCount++] = new Line { First = lineFirst, Count = _pieceCount - lineFirst, Width = lineWidth, MaxSize = lineMax };
        lineFirst = _pieceCount;
        x = 0f;
        lineWidth = 0f;
        lineMax = 0f;
    }

    /// <summary>Horizontal and vertical placement, 0 start to 1 end.</summary>
    public static (float Horizontal, float Vertical) AlignmentFactors(TextAlignment a)
    {
        // Right is 5, so the column is 5 % 3 = 2 and the row 5 / 3 = 1, giving (1, 0.5).
        int i = (int)a;
        return ((i % 3) * 0.5f, (i / 3) * 0.5f);
    }
}
