using System.Collections.Concurrent;
using CityHaul.Engine.Diagnostics;

namespace CityHaul.Tests.Storage;

/// <summary>A fresh folder under the system temp folder, removed afterwards.</summary>
internal sealed class TempDirectory : IDisposable
{
    public TempDirectory()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cityhaul-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string[] CorruptFiles(string prefix = "prefs.json") =>
        Directory.GetFiles(Path, prefix + ".corrupt-*");

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// Collects log lines that mention one path, from any thread (the writer logs on its own
/// thread, which <see cref="Log.Capture"/> cannot see).
/// </summary>
internal sealed class PathLogSink : ILogSink, IDisposable
{
    private readonly string _fragment;
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> _lines = new();

    public PathLogSink(string fragment)
    {
        _fragment = fragment;
        Log.AddSink(this);
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => _lines.ToArray();

    public void Write(LogLevel level, string message)
    {
        if (message.Contains(_fragment, StringComparison.Ordinal)) _lines.Enqueue((level, message));
    }

    public void Dispose() => Log.RemoveSink(this);
}
