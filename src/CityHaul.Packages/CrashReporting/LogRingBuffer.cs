using System.Globalization;
using System.Text;
using CityHaul.Engine.Diagnostics;

namespace CityHaul.Packages.CrashReporting;

/// <summary>
/// Keeps the last <see cref="Capacity"/> log lines for crash reports. Writing stores the line and its
/// time without formatting anything; the text is built only when a report asks for it.
/// </summary>
public sealed class LogRingBuffer : ILogSink
{
    public const int DefaultCapacity = 200;

    private static readonly Lazy<LogRingBuffer> SharedBuffer = new(() =>
    {
        var buffer = new LogRingBuffer();
        Log.AddSink(buffer);
        return buffer;
    });

    private readonly object _gate = new();
    private readonly Entry[] _entries;
    private readonly TimeProvider _time;
    private int _next;
    private int _count;

    // Lines given as characters are kept in each slot's own buffer of this size.
    private const int LineChars = 256;
    // Slots up to this many get their buffers up front (about 100 KB for the shared buffer), so no line
    // made mid-play makes one; a bigger ring makes each when first used.
    private const int SlotsMadeAhead = 1000;

    public LogRingBuffer(int capacity = DefaultCapacity, TimeProvider? time = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _entries = new Entry[capacity];
        _time = time ?? TimeProvider.System;
        if (capacity <= SlotsMadeAhead)
            for (int i = 0; i < capacity; i++) _entries[i].Chars = new char[LineChars];
    }

    /// <summary>The process-wide buffer, added to <see cref="Log"/> on first use; the host touches it at start-up
    /// so reports see the whole run's tail.</summary>
    public static LogRingBuffer Shared => SharedBuffer.Value;

    public int Capacity => _entries.Length;

    public void Write(LogLevel level, string message)
    {
        var now = _time.GetUtcNow().UtcDateTime;
        lock (_gate)
        {
            ref var e = ref _entries[_next];
            e.Time = now;
            e.Level = level;
            e.Message = message;
            e.Length = 0;
            Advance();
        }
    }

    /// <summary>A line made in a caller's buffer is copied into the slot's own characters, making no string.</summary>
    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        if (message.Length > LineChars)
        {
            Write(level, message.ToString());
            return;
        }
        var now = _time.GetUtcNow().UtcDateTime;
        lock (_gate)
        {
            ref var e = ref _entries[_next];
            e.Time = now;
            e.Level = level;
            e.Message = null;
            e.Chars ??= new char[LineChars];
            message.CopyTo(e.Chars);
            e.Length = message.Length;
            Advance();
        }
    }

    private void Advance()
    {
        _next = (_next + 1) % _entries.Length;
        if (_count < _entries.Length) _count++;
    }

    /// <summary>The kept lines, oldest first, as "HH:mm:ss.fff I message" (UTC time).</summary>
    public string[] Snapshot()
    {
        Entry[] copy;
        lock (_gate)
        {
            copy = new Entry[_count];
            int first = (_next - _count + _entries.Length) % _entries.Length;
            for (int i = 0; i < _count; i++)
            {
                var e = _entries[(first + i) % _entries.Length];
                // The slot's characters are written over by later lines: take the text now.
                if (e.Message == null && e.Chars != null) e.Message = new string(e.Chars, 0, e.Length);
                e.Chars = null;
                copy[i] = e;
            }
        }
        var lines = new string[copy.Length];
        var sb = new StringBuilder();
        for (int i = 0; i < copy.Length; i++)
        {
            sb.Clear();
            sb.Append(copy[i].Time.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture));
            sb.Append(copy[i].Level switch { LogLevel.Warning => " W ", LogLevel.Error => " E ", _ => " I " });
            sb.Append(copy[i].Message);
            lines[i] = sb.ToString();
        }
        return lines;
    }

    private struct Entry
    {
        public DateTime Time;
        public LogLevel Level;
        public string? Message; // null when the line is in Chars
        public char[]? Chars;
        public int Length;
    }
}
