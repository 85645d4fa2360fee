using System.Numerics;
using CityHaul.Desktop.Rendering;
using CityHaul.Engine.UI;
using Raylib_cs;
using EngineColor = CityHaul.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace CityHaul.Desktop.Ui;

/// <summary>
/// Draws a <see cref="UiDrawList"/> with raylib, in window pixels, on top of whatever is on screen.
/// Use inside BeginDrawing/EndDrawing after the 3D pass:
/// <code>
/// var fonts = FontSet.Load();                         // once the window exists
/// ui.TextMeasurer = new RaylibTextMeasurer(fonts);     // ui = runtime.GetSystem&lt;UiSystem&gt;()
/// var renderer = new UiRenderer(fonts);
/// renderer.Draw(ui.DrawList);                          // every frame
/// fonts.Dispose();                                    // at shutdown, before CloseWindow
/// </code>
/// Textured images look their texture up with <see cref="SetTexture"/> entries first, then
/// <see cref="TextureResolver"/>; an unknown name draws as a plain colour. Untextured shapes draw through a
/// program that skips the texture read, which on a CPU rasteriser is most of what a panel's pixel costs.
/// </summary>
public sealed class UiRenderer(FontSet fonts) : IDisposable
{
    private readonly Utf8Scratch _scratch = new();
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly Stack<Rectangle> _scissors = new();

    // Eight copies around the glyphs make the outline; the diagonals at unit length keep it round.
    private static readonly Vector2[] OutlineDirections =
        [new(1, 0), new(-1, 0), new(0, 1), new(0, -1), new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f)];

    private readonly UiBatchOrder _batches = new();
    private readonly RaylibTextMeasurer _measurer = new(fonts);
    private UiProgram[] _needs = new UiProgram[64];
    private UiRect[] _bounds = new UiRect[64];
    private Shader? _flat;
    private bool _flatLoaded;
    private bool _flatOn;

    public FontSet Fonts { get; } = fonts;

    /// <summary>Called for texture names not registered with <see cref="SetTexture"/>.</summary>
    public Func<string, Texture2D?>? TextureResolver { get; set; }

    /// <summary>Names a texture for images; the caller keeps ownership of it.</summary>
    public void SetTexture(string name, Texture2D texture) => _textures[name] = texture;

    public void RemoveTexture(string name) => _textures.Remove(name);

    public void Draw(UiDrawList list)
    {
        _scissors.Clear();
        // Shapes from the text's own atlas: a change of texture splits rlgl's batch into another draw call.
        var shapesTexture = Raylib.GetShapesTexture();
        var shapesRect = Raylib.GetShapesTextureRectangle();
        if (Fonts.WhiteTexel is { } white) Raylib.SetShapesTexture(Fonts.Regular.Texture, white);
        var commands = list.Commands;
        int runStart = 0;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var cmd = ref commands[i];
            if (cmd.Kind is not (UiCommandKind.PushScissor or UiCommandKind.PopScissor)) continue;
            DrawRun(list, runStart, i);
            runStart = i + 1;
            if (cmd.Kind == UiCommandKind.PushScissor)
            {
                var r = ToRectangle(cmd.Rect);
                _scissors.Push(r);
                BeginScissor(r);
            }
            else
            {
                if (_scissors.Count > 0) _scissors.Pop();
                if (_scissors.Count > 0) BeginScissor(_scissors.Peek());
                else Raylib.EndScissorMode();
            }
        }
        DrawRun(list, runStart, commands.Length);
        UseFlat(false);
        Raylib.SetShapesTexture(shapesTexture, shapesRect);
        if (_scissors.Count > 0)
        {
            _scissors.Clear();
            Raylib.EndScissorMode();
        }
    }

    /// <summary>Changes of program the last <see cref="Draw"/> made (a diagnostics figure).</summary>
    public int ProgramSwitchesLastFrame { get; private set; }

    /// <summary>Draws commands [start, end), none of them a scissor change, grouped by the program they need.</summary>
    private void DrawRun(UiDrawList list, int start, int end)
    {
        if (start == 0) ProgramSwitchesLastFrame = 0;
        int n = end - start;
        if (n <= 0) return;
        if (_needs.Length < n)
        {
            _needs = new UiProgram[Math.Max(n, _needs.Length * 2)];
            _bounds = new UiRect[_needs.Length];
        }
        var commands = list.Commands;
        for (int i = 0; i < n; i++)
        {
            ref readonly var cmd = ref commands[start + i];
            bool visible = Visible(list, cmd);
            _needs[i] = ProgramFor(cmd.Kind, visible, cmd.Kind == UiCommandKind.Rect && cmd.Texture != null && TryTexture(cmd.Texture, out _), Area(list, cmd));
            _bounds[i] = visible ? Bounds(list, cmd) : UiRect.Empty;
        }
        var order = _batches.Order(_needs.AsSpan(0, n), _bounds.AsSpan(0, n), _flatOn ? UiProgram.Flat : UiProgram.Textured, out _);
        for (int k = 0; k < order.Length; k++)
        {
            int i = order[k];
            ref readonly var cmd = ref commands[start + i];
            var need = _needs[i];
            if (need != UiProgram.Either && (need == UiProgram.Flat) != _flatOn)
            {
                UseFlat(need == UiProgram.Flat);
                if ((need == UiProgram.Flat) == _flatOn) ProgramSwitchesLastFrame++;
            }
            switch (cmd.Kind)
            {
                case UiCommandKind.Rect: DrawRect(cmd); break;
                case UiCommandKind.Text: DrawText(list, cmd); break;
                case UiCommandKind.Triangles: DrawTriangles(list.VerticesOf(cmd)); break;
            }
        }
    }

    /// <summary>
    /// Where a command may touch pixels, a pixel wider all round: its rect (outlines lie inside it), its
    /// triangles' box, or its glyphs' boxes measured with the fonts and grown by the effect and a quarter of
    /// the size for glyphs that reach past their advance.
    /// </summary>
    private UiRect Bounds(UiDrawList list, in UiDrawCommand cmd)
    {
        const float Pad = 1f;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        switch (cmd.Kind)
        {
            case UiCommandKind.Rect:
                return new UiRect(cmd.Rect.X - Pad, cmd.Rect.Y - Pad, cmd.Rect.Width + 2f * Pad, cmd.Rect.Height + 2f * Pad);
            case UiCommandKind.Triangles:
                foreach (ref readonly var v in list.VerticesOf(cmd))
                {
                    x0 = MathF.Min(x0, v.Position.X); y0 = MathF.Min(y0, v.Position.Y);
                    x1 = MathF.Max(x1, v.Position.X); y1 = MathF.Max(y1, v.Position.Y);
                }
                break;
            case UiCommandKind.Text:
                float effect = cmd.Effect == TextEffect.None ? 0f : MathF.Max(MathF.Abs(cmd.EffectOffset.X), MathF.Abs(cmd.EffectOffset.Y));
                foreach (ref readonly var run in list.RunsOf(cmd))
                {
                    float width = _measurer.MeasureText(run.Text, run.Size, run.Bold).X;
                    float grow = effect + run.Size * 0.25f;
                    x0 = MathF.Min(x0, run.Position.X - grow); y0 = MathF.Min(y0, run.Position.Y - grow);
                    x1 = MathF.Max(x1, run.Position.X + width + grow); y1 = MathF.Max(y1, run.Position.Y + run.Size + grow);
                }
                break;
            default:
                return UiRect.Empty;
        }
        if (x1 < x0) return UiRect.Empty;
        return new UiRect(x0 - Pad, y0 - Pad, x1 - x0 + 2f * Pad, y1 - y0 + 2f * Pad);
    }

    // Below this many pixels a shape is not worth a change of program (a flush and new state in the driver).
    internal const float FlatWorthArea = 4096f;

    /// <summary>
    /// The program a command draws through: text (the glyph atlas) and images that found their texture need
    /// raylib's; a large untextured shape is worth the flat one; small shapes and what draws nothing take
    /// whichever is on.
    /// </summary>
    internal static UiProgram ProgramFor(UiCommandKind kind, bool visible, bool foundTexture, float area)
    {
        if (!visible) return UiProgram.Either;
        if (kind == UiCommandKind.Text || (kind == UiCommandKind.Rect && foundTexture)) return UiProgram.Textured;
        if (kind is UiCommandKind.Rect or UiCommandKind.Triangles) return area >= FlatWorthArea ? UiProgram.Flat : UiProgram.Either;
        return UiProgram.Either;
    }

    private static bool Visible(UiDrawList list, in UiDrawCommand cmd) => cmd.Kind switch
    {
        UiCommandKind.Rect => (cmd.FillAmount > 0f && cmd.Color.A > 0f) || (cmd.OutlineWidth > 0f && cmd.OutlineColor.A > 0f),
        UiCommandKind.Triangles => list.VerticesOf(cmd).Length >= 3,
        UiCommandKind.Text => list.RunsOf(cmd).Length > 0,
        _ => false,
    };

    /// <summary>Pixels a shape covers, roughly: its rect, or its triangles' area.</summary>
    private static float Area(UiDrawList list, in UiDrawCommand cmd)
    {
        if (cmd.Kind == UiCommandKind.Rect) return cmd.Rect.Width * cmd.Rect.Height;
        if (cmd.Kind != UiCommandKind.Triangles) return 0f;
        var v = list.VerticesOf(cmd);
        float twice = 0f;
        for (int i = 0; i + 2 < v.Length; i += 3)
        {
            var a = v[i].Position;
            var b = v[i + 1].Position;
            var c = v[i + 2].Position;
            twice += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X));
        }
        return twice * 0.5f;
    }

    /// <summary>Switches between the flat program and raylib's own only where the kind of command changes.</summary>
    private void UseFlat(bool flat)
    {
        if (flat == _flatOn) return;
        if (flat && !_flatLoaded)
        {
            _flatLoaded = true;
            _flat = ShaderFiles.Load("flat");
        }
        if (_flat is not { } program) return;
        if (flat) Raylib.BeginShaderMode(program);
        else Raylib.EndShaderMode();
        _flatOn = flat;
    }

    public void Dispose()
    {
        UseFlat(false);
        if (_flat is { } program) Raylib.UnloadShader(program);
        _flat = null;
    }

    private static void BeginScissor(Rectangle r)
    {
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.X + r.Width), y1 = (int)MathF.Ceiling(r.Y + r.Height);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private void DrawRect(in UiDrawCommand cmd)
    {
        var rect = cmd.Rect;
        float fill = Math.Clamp(cmd.FillAmount, 0f, 1f);
        var color = ToRl(cmd.Color);
        if (fill > 0f && cmd.Color.A > 0f)
        {
            var filled = new Rectangle(rect.X, rect.Y, rect.Width * fill, rect.Height);
            if (cmd.Texture != null && TryTexture(cmd.Texture, out var tex))
            {
                var source = new Rectangle(0, 0, tex.Width * fill, tex.Height);
                Raylib.DrawTexturePro(tex, source, filled, Vector2.Zero, 0f, color);
            }
            else if (cmd.CornerRadius > 0.5f)
            {
                // The full rect's corner radius, so a part-filled bar keeps the same rounding.
                float radius = MathF.Min(cmd.CornerRadius, MathF.Min(filled.Width, filled.Height) * 0.5f);
                Raylib.DrawRectangleRounded(filled, Roundness(filled, radius), Segments(radius), color);
            }
            else
            {
                Raylib.DrawRectangleRec(filled, color);
            }
        }
        if (cmd.OutlineWidth > 0f && cmd.OutlineColor.A > 0f) DrawOutline(rect, cmd.CornerRadius, cmd.OutlineWidth, ToRl(cmd.OutlineColor));
    }

    private static void DrawOutline(UiRect rect, float radius, float thickness, RlColor color)
    {
        float t = MathF.Min(thickness, MathF.Min(rect.Width, rect.Height) * 0.5f);
        if (radius <= 0.5f)
        {
            Raylib.DrawRectangleLinesEx(ToRectangle(rect), t, color);
            return;
        }
        // raylib strokes rounded outlines outside the rect; inset so the stroke lies inside it like the plain one.
        var inner = new Rectangle(rect.X + t, rect.Y + t, rect.Width - 2f * t, rect.Height - 2f * t);
        float innerRadius = MathF.Max(0f, MathF.Min(radius, MathF.Min(rect.Width, rect.Height) * 0.5f) - t);
        if (inner.Width <= 0f || inner.Height <= 0f) return;
        Raylib.DrawRectangleRoundedLinesEx(inner, Roundness(inner, innerRadius), Segments(radius), t, color);
    }

    private static float Roundness(Rectangle r, float radius)
    {
        float shortSide = MathF.Min(r.Width, r.Height);
        return shortSide <= 0f ? 0f : Math.Clamp(2f * radius / shortSide, 0f, 1f);
    }

    private static int Segments(float radius) => Math.Clamp((int)(radius * 0.5f), 4, 24);

    private bool TryTexture(string name, out Texture2D texture)
    {
        if (_textures.TryGetValue(name, out texture)) return texture.Id != 0;
        var resolved = TextureResolver?.Invoke(name);
        if (resolved is Texture2D t && t.Id != 0)
        {
            texture = t;
            return true;
        }
        return false;
    }

    private static void DrawTriangles(ReadOnlySpan<UiVertex> vertices)
    {
        // One batch for the whole command; rlgl starts a new one by itself when its buffer fills.
        var texture = Raylib.GetShapesTexture();
        var white = Raylib.GetShapesTextureRectangle();
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Triangles);
        // Every corner samples the middle of the shapes texture's white rectangle.
        Rlgl.TexCoord2f((white.X + white.Width * 0.5f) / Math.Max(texture.Width, 1), (white.Y + white.Height * 0.5f) / Math.Max(texture.Height, 1));
        for (int i = 0; i + 2 < vertices.Length; i += 3)
        {
            ref readonly var a = ref vertices[i];
            ref readonly var b = ref vertices[i + 1];
            ref readonly var c = ref vertices[i + 2];
            // raylib's front faces are counter-clockwise on screen (a negative cross product with y down); keep to it in case culling is on.
            float cross = (b.Position.X - a.Position.X) * (c.Position.Y - a.Position.Y) - (b.Position.Y - a.Position.Y) * (c.Position.X - a.Position.X);
            Vertex(a);
            if (cross <= 0f) { Vertex(b); Vertex(c); }
            else { Vertex(c); Vertex(b); }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(in UiVertex v)
    {
        var c = ToRl(v.Color);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    private void DrawText(UiDrawList list, in UiDrawCommand cmd)
    {
        var runs = list.RunsOf(cmd);
        float d = cmd.EffectOffset.X;
        var effectColor = ToRl(cmd.EffectColor);
        bool effect = cmd.Effect != TextEffect.None && cmd.EffectColor.A > 0f && d > 0f;
        for (int i = 0; i < runs.Length; i++)
        {
            ref readonly var run = ref runs[i];
            if (run.Color.A <= 0f) continue;
            var pos = new Vector2(MathF.Round(run.Position.X), MathF.Round(run.Position.Y));
            if (effect)
            {
                if (cmd.Effect == TextEffect.Shadow)
                {
                    DrawRun(run, pos + cmd.EffectOffset, effectColor);
                }
                else
                {
                    foreach (var dir in OutlineDirections) DrawRun(run, pos + dir * d, effectColor);
                }
            }
            DrawRun(run, pos, ToRl(run.Color));
        }
    }

    private unsafe void DrawRun(in UiTextRun run, Vector2 pos, RlColor color)
    {
        var bytes = _scratch.Encode(run.Text);
        var font = Fonts.For(run.Bold);
        fixed (byte* p = bytes)
            Raylib.DrawTextEx(font, (sbyte*)p, pos, run.Size, Fonts.SpacingFor(run.Bold, run.Size), color);
    }

    private static Rectangle ToRectangle(UiRect r) => new(r.X, r.Y, r.Width, r.Height);

    public static RlColor ToRl(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>Which program a UI command needs (see <see cref="UiRenderer.ProgramFor"/>).</summary>
internal enum UiProgram : byte { Either, Flat, Textured }
