using System.Globalization;
using System.Text;
using CityHaul.Engine.Diagnostics;

namespace CityHaul.Desktop.Host;

/// <summary>
/// Writes the log to <c>logs/cityhaul.log</c> in the data folder. The previous run's file is kept as
/// <c>cityhaul.1.log</c>. Lines are buffered; warnings and errors flush at once so a crash leaves them
/// on disk, other lines at most a second later and at quit. Safe to use from any thread.
/// </summary>
public sealed class LogFileSink : ILogSink, IDisposable
{
    public const string FolderName = "logs";
    public const string FileName = "cityhaul.log";
    public const string PreviousFileName = "cityhaul.1.log";

    private readonly object _gate = new();
    private StreamWriter? _writer;
    private long _lastFlushMs = Environment.TickCount64;

    private LogFileSink(string path, StreamWriter writer)
    {
        FilePath = path;
        _writer = writer;
    }

    public string FilePath { get; }

    /// <summary>Starts a new log in <paramref name="dataDirectory"/>, moving the last run's log aside.</summary>
    public static LogFileSink Open(string dataDirectory)
    {
        string folder = Path.Combine(dataDirectory, FolderName);
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, FileName);
        if (File.Exists(path)) File.Move(path, Path.Combine(folder, PreviousFileName), overwrite: true);
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 1, FileOptions.None);
        var writer = new StreamWriter(stream, new UTF8Encoding(false), bufferSize: 32 * 1024) { AutoFlush = false };
        return new LogFileSink(path, writer);
    }

    public void Write(LogLevel level, string message) => Write(level, message.AsSpan());

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        lock (_gate)
        {
            if (_writer is null) return;
            // The time is put in a buffer on the stack, so a line makes no string.
            Span<char> time = stackalloc char[16];
            if (DateTime.Now.TryFormat(time, out int written, "HH:mm:ss.fff", CultureInfo.InvariantCulture)) _writer.Write(time[..written]);
            _writer.Write(level switch { LogLevel.Warning => " W ", LogLevel.Error => " E ", _ => " I " });
            _writer.WriteLine(message);
            long now = Environment.TickCount64;
            if (level != LogLevel.Info || now - _lastFlushMs >= 1000)
            {
                _writer.Flush();
                _lastFlushMs = now;
            }
        }
    }

    public void Flush()
    {
        lock (_gate) _writer?.Flush();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
