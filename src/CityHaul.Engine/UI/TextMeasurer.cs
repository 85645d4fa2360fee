using System.Numerics;

namespace CityHaul.Engine.UI;

/// <summary>Size in pixels of one line of text at a font size in pixels. Called when a label's text or box changes, not every frame.</summary>
public interface ITextMeasurer
{
    Vector2 MeasureText(ReadOnlySpan<char> text, float size, bool bold);
}

/// <summary>
/// Guesses widths from character classes, close enough to a plain sans-serif for headless layout
/// (tests, servers). The desktop host swaps in a measurer that asks the real font.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public Vector2 MeasureText(ReadOnlySpan<char> text, float size, bool bold)
    {
        float em = 0f;
        foreach (var c in text) em += Advance(c);
        if (bold) em *= 1.08f;
        return new Vector2(em * size, size);
    }

    private static float Advance(char c) => c switch
    {
        ' ' => 0.32f,
        'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' or 'I' => 0.28f,
        'f' or 't' or 'r' or '(' or ')' or '[' or ']' or '-' => 0.4f,
        'm' or 'w' or 'M' or 'W' or '@' => 0.86f,
        >= 'A' and <= 'Z' => 0.68f,
        >= '0' and <= '9' => 0.62f,
        _ => 0.56f,
    };
}
