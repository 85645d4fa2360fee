using System.Numerics;
using System.Text;
using CityHaul.Engine.UI;
using Raylib_cs;

namespace CityHaul.Desktop.Ui;

/// <summary>
/// Text in raylib's C string form without garbage: one buffer, grown when a longer text comes along.
/// Main thread only, like all drawing.
/// </summary>
internal sealed class Utf8Scratch
{
    private byte[] _bytes = new byte[256];

    /// <summary>The text as NUL-terminated UTF-8 in the scratch buffer; valid until the next call.</summary>
    public byte[] Encode(ReadOnlySpan<char> text)
    {
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (needed > _bytes.Length) _bytes = new byte[Math.Max(needed, _bytes.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _bytes);
        _bytes[n] = 0;
        return _bytes;
    }
}

/// <summary>Measures UI text with the real fonts, so the engine lays labels out as they will be drawn.</summary>
public sealed class RaylibTextMeasurer(FontSet fonts) : ITextMeasurer
{
    private readonly Utf8Scratch _scratch = new();

    public unsafe Vector2 MeasureText(ReadOnlySpan<char> text, float size, bool bold)
    {
        if (text.IsEmpty) return new Vector2(0f, size);
        var bytes = _scratch.Encode(text);
        fixed (byte* p = bytes)
            return Raylib.MeasureTextEx(fonts.For(bold), (sbyte*)p, size, fonts.SpacingFor(bold, size));
    }
}
