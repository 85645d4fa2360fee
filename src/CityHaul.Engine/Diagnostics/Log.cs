namespace CityHaul.Engine.Diagnostics;

public enum LogLevel { Info, Warning, Error }

/// <summary>Receives every log line; a sink must be thread-safe since workers log too.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);

    /// <summary>A line made in a caller's buffer; a sink that can take it as it is makes no string.</summary>
    void Write(LogLevel level, ReadOnlySpan<char> message) => Write(level, message.ToString());
}

/// <summary>
/// The game's console log. Lines go to stderr/stdout and to every added sink (the desktop host
/// adds a file sink in the data folder). Safe to call from any thread.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [];
    private static readonly ThreadLocal<List<string>?> Captures = new();

    /// <summary>Write to the process console too (off in tests to keep their output readable).</summary>
    public static bool ToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        Captures.Value?.Add(message);
        if (ToConsole)
        {
            var writer = level == LogLevel.Info ? Console.Out : Console.Error;
            writer.WriteLine(level == LogLevel.Info ? message : $"{level}: {message}");
        }
        var sinks = Volatile.Read(ref _sinks);
        foreach (var sink in sinks)
        {
            try { sink.Write(level, message); }
            catch { /* a broken sink must never take the game down */ }
        }
    }

    /// <summary>
    /// Writes a line made in a caller's buffer, so a line logged mid-play makes no string: the console and
    /// the sinks take it as it is (a capture, for tests, or a sink that keeps strings still makes one).
    /// </summary>
    public static void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        if (Captures.Value != null || level != LogLevel.Info)
        {
            Write(level, message.ToString());
            return;
        }
        if (ToConsole) Console.Out.WriteLine(message);
        var sinks = Volatile.Read(ref _sinks);
        foreach (var sink in sinks)
        {
            try { sink.Write(level, message); }
            catch { /* a broken sink must never take the game down */ }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    /// <summary>
    /// Collects the lines logged on the calling thread until disposed; tests use it to read
    /// exact log lines without seeing those of tests running in parallel.
    /// </summary>
    public static LogCapture Capture() => new(Captures);

    public sealed class LogCapture : IDisposable
    {
        private readonly ThreadLocal<List<string>?> _slot;
        private readonly List<string>? _previous;
        public List<string> Lines { get; } = [];

        internal LogCapture(ThreadLocal<List<string>?> slot)
        {
            _slot = slot;
            _previous = slot.Value;
            slot.Value = Lines;
        }

        public void Dispose() => _slot.Value = _previous;
    }
}
