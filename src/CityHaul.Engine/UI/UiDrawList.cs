using System.Numerics;

namespace CityHaul.Engine.UI;

public enum UiCommandKind : byte
{
    /// <summary>A filled rect (<see cref="UiDrawCommand.Rect"/> and the style fields).</summary>
    Rect,
    /// <summary>Text: <see cref="UiDrawCommand.RunCount"/> runs from <see cref="UiDrawCommand.FirstRun"/>, already placed.</summary>
    Text,
    /// <summary>Clip what follows to <see cref="UiDrawCommand.Rect"/>, already cut to any enclosing clip.</summary>
    PushScissor,
    /// <summary>Back to the enclosing clip (or none).</summary>
    PopScissor,
    /// <summary>Filled triangles: <see cref="UiDrawCommand.VertexCount"/> vertices from <see cref="UiDrawCommand.FirstVertex"/>,
    /// three per triangle, in either winding.</summary>
    Triangles,
}

/// <summary>One draw step. Everything is in window pixels.</summary>
public readonly struct UiDrawCommand
{
    public UiCommandKind Kind { get; init; }
    /// <summary>The rect to fill, the text's alignment box, or the scissor rect.</summary>
    public UiRect Rect { get; init; }
    public Color Color { get; init; }
    public float CornerRadius { get; init; }
    /// <summary>Outline thickness inside the rect; 0 for none.</summary>
    public float OutlineWidth { get; init; }
    public Color OutlineColor { get; init; }
    /// <summary>Texture or sprite name for the host to resolve; null for a solid colour.</summary>
    public string? Texture { get; init; }
    /// <summary>Part of the rect to draw from the left, 0..1.</summary>
    public float FillAmount { get; init; }
    public int FirstRun { get; init; }
    public int RunCount { get; init; }
    public TextEffect Effect { get; init; }
    public Color EffectColor { get; init; }
    /// <summary>Shadow offset, or outline thickness in both components.</summary>
    public Vector2 EffectOffset { get; init; }
    public int FirstVertex { get; init; }
    public int VertexCount { get; init; }
}

/// <summary>A corner of a filled triangle, in window pixels, with its own colour.</summary>
public readonly record struct UiVertex(Vector2 Position, Color Color);

/// <summary>A piece of text in one style at its final place: <see cref="Position"/> is the top-left of its glyph box.</summary>
public readonly struct UiTextRun
{
    public string Source { get; init; }
    public int Start { get; init; }
    public int Length { get; init; }
    public Vector2 Position { get; init; }
    /// <summary>Font size in pixels.</summary>
    public float Size { get; init; }
    public Color Color { get; init; }
    public bool Bold { get; init; }

    public ReadOnlySpan<char> Text => Source.AsSpan(Start, Length);
}

/// <summary>
/// A frame's UI as draw commands in order (later on top). Its buffers are kept from frame to frame, so a
/// steady UI adds no garbage. Built by <see cref="UiSystem"/> after LateUpdate; drawn by the host.
/// </summary>
public sealed class UiDrawList
{
    private UiDrawCommand[] _commands = new UiDrawCommand[64];
    private UiTextRun[] _runs = new UiTextRun[64];
    private UiVertex[] _vertices = new UiVertex[256];
    private int _count, _runCount, _vertexCount, _textStart = -1, _depth;

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public int Count => _count;
    public ReadOnlySpan<UiDrawCommand> Commands => _commands.AsSpan(0, _count);
    public ReadOnlySpan<UiTextRun> Runs => _runs.AsSpan(0, _runCount);

    public ReadOnlySpan<UiTextRun> RunsOf(in UiDrawCommand command) => _runs.AsSpan(command.FirstRun, command.RunCount);

    public ReadOnlySpan<UiVertex> Vertices => _vertices.AsSpan(0, _vertexCount);

    public ReadOnlySpan<UiVertex> VerticesOf(in UiDrawCommand command) => _vertices.AsSpan(command.FirstVertex, command.VertexCount);

    public void Clear(int screenWidth, int screenHeight)
    {
        // Old runs hold strings; leaving them would keep dead labels' text alive until overwritten.
        Array.Clear(_runs, 0, _runCount);
        _count = 0;
        _runCount = 0;
        _vertexCount = 0;
        _textStart = -1;
        _depth = 0;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    public void AddRect(UiRect rect, Color color, float cornerRadius = 0f, float outlineWidth = 0f, Color outlineColor = default,
        string? texture = null, float fillAmount = 1f)
    {
        Add(new UiDrawCommand
        {
            Kind = UiCommandKind.Rect, Rect = rect, Color = color, CornerRadius = cornerRadius,
            OutlineWidth = outlineWidth, OutlineColor = outlineColor, Texture = texture, FillAmount = fillAmount,
        });
    }

    public void BeginText(UiRect box, TextEffect effect = TextEffect.None, Color effectColor = default, Vector2 effectOffset = default)
    {
        if (_textStart >= 0) throw new InvalidOperationException("Text already begun.");
        _textStart = _count;
        Add(new UiDrawCommand
        {
            Kind = UiCommandKind.Text, Rect = box, FirstRun = _runCount, Effect = effect, EffectColor = effectColor, EffectOffset = effectOffset,
        });
    }

    public void AddRun(string source, int start, int length, Vector2 position, float size, Color color, bool bold)
    {
        if (_textStart < 0) throw new InvalidOperationException("No text begun.");
        if (length <= 0) return;
        if (_runCount == _runs.Length) Array.Resize(ref _runs, _runs.Length * 2);
        _runs[_runCount++] = new UiTextRun { Source = source, Start = start, Length = length, Position = position, Size = size, Color = color, Bold = bold };
    }

    public void EndText()
    {
        if (_textStart < 0) throw new InvalidOperationException("No text begun.");
        ref var cmd = ref _commands[_textStart];
        int runs = _runCount - cmd.FirstRun;
        if (runs == 0 && _textStart == _count - 1) _count--; // nothing visible
        else cmd = cmd with { RunCount = runs };
        _textStart = -1;
    }

    /// <summary>
    /// A filled triangle. Triangles added one after another share one command, so a map of many shapes
    /// is a single draw for the host.
    /// </summary>
    public void AddTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        AddTriangle(new UiVertex(a, color), new UiVertex(b, color), new UiVertex(c, color));
    }

    /// <summary>
    /// Makes room for <paramref name="vertices"/> more triangle corners now, for a graphic whose count changes
    /// from frame to frame (a map drawn around a moving car): the buffer grows once, not in the middle of a drive.
    /// </summary>
    public void ReserveVertices(int vertices)
    {
        int needed = _vertexCount + Math.Max(0, vertices);
        if (needed <= _vertices.Length) return;
        Array.Resize(ref _vertices, (int)Math.Min(Array.MaxLength, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)needed)));
    }

    public void AddTriangle(in UiVertex a, in UiVertex b, in UiVertex c)
    {
        if (_textStart >= 0) throw new InvalidOperationException("Text begun; end it first.");
        if (_vertexCount + 3 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[_vertexCount] = a;
        _vertices[_vertexCount + 1] = b;
        _vertices[_vertexCount + 2] = c;
        _vertexCount += 3;
        if (_count > 0 && _commands[_count - 1].Kind == UiCommandKind.Triangles)
        {
            ref var last = ref _commands[_count - 1];
            last = last with { VertexCount = last.VertexCount + 3 };
            return;
        }
        Add(new UiDrawCommand { Kind = UiCommandKind.Triangles, FirstVertex = _vertexCount - 3, VertexCount = 3 });
    }

    /// <summary>A filled convex polygon (corners in order, either way round), as a fan of triangles.</summary>
    public void AddConvexPolygon(ReadOnlySpan<Vector2> corners, Color color)
    {
        if (corners.Length < 3 || color.A <= 0f) return;
        for (int i = 1; i + 1 < corners.Length; i++) AddTriangle(corners[0], corners[i], corners[i + 1], color);
    }

    public void PushScissor(UiRect rect)
    {
        _depth++;
        Add(new UiDrawCommand { Kind = UiCommandKind.PushScissor, Rect = rect });
    }

    public void PopScissor()
    {
        if (_depth == 0) throw new InvalidOperationException("No scissor to pop.");
        _depth--;
        Add(new UiDrawCommand { Kind = UiCommandKind.PopScissor });
    }

    private void Add(in UiDrawCommand command)
    {
        if (_count == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        _commands[_count++] = command;
    }
}
