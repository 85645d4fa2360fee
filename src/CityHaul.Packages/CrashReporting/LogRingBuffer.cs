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

    public LogRingBuffer(int capacity = DefaultCapacity, TimeProvider? time = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _entries = new Entry[capacity];
        _time = time ?? TimeProvider.System;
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
            _entries[_next] = new Entry(now, level, message);
            _next = (_next + 1) % _entries.Length;
            if (_count < _entries.Length) _count++;
        }
    }

    /// <summary>The kept lines, oldest first, as "HH:mm:ss.fff I message" (UTC time).</summary>
    public string[] Snapshot()
    {
        Entry[] copy;
        lock (_gate)
        {
            copy = new Entry[_count];
            int first = (_next - _count + _entries.Length) % _entries.Length;
            for (int i = 0; i < _count; i++) copy[i] = _entries[(first + i) % _entries.Length];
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

    private readonly record struct Entry(DateTime Time, LogLevel Level, string Message);
}
