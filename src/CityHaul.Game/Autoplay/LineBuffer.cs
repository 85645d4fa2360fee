using System.Globalization;

namespace CityHaul.Game.Autoplay;

/// <summary>
/// A log line put together in a buffer that is kept, so a bot can report what it does in the middle of a
/// drive without making strings (see <c>Log.Write</c> with a span). Text past the buffer's end is cut.
/// </summary>
internal sealed class LineBuffer(int capacity = 256)
{
    private readonly char[] _chars = new char[capacity];
    private int _length;

    public ReadOnlySpan<char> Text => _chars.AsSpan(0, _length);

    public LineBuffer Clear()
    {
        _length = 0;
        return this;
    }

    public LineBuffer Append(string? text)
    {
        if (text == null) return this;
        int n = Math.Min(text.Length, _chars.Length - _length);
        text.AsSpan(0, n).CopyTo(_chars.AsSpan(_length));
        _length += n;
        return this;
    }

    /// <summary>A number in the invariant culture, e.g. <c>Append(12.34f, "0.0")</c> gives "12.3".</summary>
    public LineBuffer Append(float value, string format)
    {
        if (value.TryFormat(_chars.AsSpan(_length), out int written, format, CultureInfo.InvariantCulture)) _length += written;
        return this;
    }

    public LineBuffer Append(int value)
    {
        if (value.TryFormat(_chars.AsSpan(_length), out int written, default, CultureInfo.InvariantCulture)) _length += written;
        return this;
    }
}
