using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using CityHaul.Engine.Diagnostics;

namespace CityHaul.Packages.CrashReporting;

/// <summary>
/// Desktop stand-in for the crash-reporting SDK. With <see cref="ReportUncaughtExceptionsAsFatal"/> on,
/// an exception nobody caught (the process-wide handler, or the host's main-loop catch calling
/// <see cref="Report"/>) is written to <c>crashes/crash-YYYYMMDD-HHMMSS-fff.txt</c> (UTC) in the data
/// folder before the process ends: time, the exception with its stack, and the last log lines.
/// </summary>
public sealed class CrashReporter : IDisposable
{
    public const string FolderName = "crashes";

    private readonly object _gate = new();
    private readonly LogRingBuffer _recentLog;
    private readonly TimeProvider _time;
    private bool _fatal;
    private bool _hooked;
    private Exception? _lastReported;

    public CrashReporter(string dataDirectory, LogRingBuffer? recentLog = null, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        Folder = Path.Combine(dataDirectory, FolderName);
        _recentLog = recentLog ?? LogRingBuffer.Shared;
        _time = time ?? TimeProvider.System;
    }

    public string Folder { get; }

    public static string FileNameFor(DateTime timeUtc) =>
        "crash-" + timeUtc.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".txt";

    /// <summary>Report uncaught exceptions as fatal crashes; switching on hooks the process-wide handler.</summary>
    public bool ReportUncaughtExceptionsAsFatal
    {
        get { lock (_gate) return _fatal; }
        set
        {
            lock (_gate)
            {
                _fatal = value;
                if (value == _hooked) return;
                if (value) AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
                else AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
                _hooked = value;
            }
        }
    }

    /// <summary>
    /// Writes a report for an exception that ends the run. Returns the file written, or null when the
    /// switch is off, this exception was already reported, or the file could not be written. Never throws.
    /// </summary>
    public string? Report(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        lock (_gate)
        {
            if (!_fatal || ReferenceEquals(exception, _lastReported)) return null;
            _lastReported = exception;
            try
            {
                var now = _time.GetUtcNow().UtcDateTime;
                string path = Write(now, exception);
                Log.Error($"Crash report written to {path}");
                return path;
            }
            catch (Exception e)
            {
                try { Log.Error($"Crash report could not be written: {e.Message}"); } catch { /* dying anyway */ }
                return null;
            }
        }
    }

    private string Write(DateTime now, Exception exception)
    {
        var text = new StringBuilder();
        text.AppendLine("CityHaul crash report");
        text.Append("Time: ").AppendLine(now.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        text.AppendLine("Fatal: uncaught exception");
        text.Append("Runtime: ").Append(RuntimeInformation.FrameworkDescription)
            .Append(" on ").AppendLine(RuntimeInformation.OSDescription);
        text.AppendLine();
        text.AppendLine("Exception:");
        text.AppendLine(exception.ToString());
        text.AppendLine();
        var lines = _recentLog.Snapshot();
        text.Append("Last ").Append(lines.Length.ToString(CultureInfo.InvariantCulture)).AppendLine(" log lines:");
        foreach (var line in lines) text.AppendLine(line);

        Directory.CreateDirectory(Folder);
        string stem = FileNameFor(now);
        string path = Path.Combine(Folder, stem);
        var bytes = new UTF8Encoding(false).GetBytes(text.ToString());
        for (int n = 2; ; n++)
        {
            try
            {
                // CreateNew: two crashes in one millisecond must not overwrite each other.
                using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
                file.Write(bytes);
                file.Flush(flushToDisk: true);
                return path;
            }
            catch (IOException) when (File.Exists(path) && n < 100)
            {
                path = Path.Combine(Folder, Path.GetFileNameWithoutExtension(stem) + "-" + n.ToString(CultureInfo.InvariantCulture) + ".txt");
            }
        }
    }

    private void OnUnhandledException(object? sender, UnhandledExceptionEventArgs e)
    {
        var exception = e.ExceptionObject as Exception
            ?? new InvalidOperationException($"Non-exception object thrown: {e.ExceptionObject}");
        Report(exception);
    }

    public void Dispose() => ReportUncaughtExceptionsAsFatal = false;
}
