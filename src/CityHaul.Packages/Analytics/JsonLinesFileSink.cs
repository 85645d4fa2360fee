using System.Buffers;
using System.Globalization;
using System.Text.Json;
using CityHaul.Engine.Diagnostics;

namespace CityHaul.Packages.Analytics;

/// <summary>
/// Appends events as JSON lines to one file per UTC day, <c>events-YYYY-MM-DD.jsonl</c>:
/// <c>{"time":"…Z","session":"&lt;guid&gt;","name":"…","params":[{"name":"…","type":"string|int|double","value":…}]}</c>.
/// A user property is written as a line named <see cref="UserPropertyLine"/> with one text parameter.
/// <para>
/// Callers only queue; a background thread writes each batch with one write and hands it to the OS at
/// once, so a killed process loses at most the events still queued. The queue holds
/// <see cref="Capacity"/> entries; when full the incoming entry is dropped (what is already queued is
/// older and about to be written) and counted in <see cref="DroppedCount"/>. Dispose, or a normal
/// process exit, writes out everything queued. Non-finite numbers are written as the texts "NaN",
/// "Infinity" and "-Infinity" so every line stays valid JSON.
/// </para>
/// </summary>
public sealed class JsonLinesFileSink : IAnalyticsSink, IDisposable
{
    public const string FolderName = "analytics";
    public const string UserPropertyLine = "user_property";
    public const int DefaultCapacity = 10_000;

    private static readonly TimeSpan DisposeWait = TimeSpan.FromSeconds(10);

    private readonly object _gate = new();
    private readonly Queue<AnalyticsEvent> _queue = new();
    private readonly Thread _writer;
    private readonly string _sessionText;
    private long _accepted;
    private long _finished;
    private long _dropped;
    private bool _closing;
    private bool _writerDone;

    // Writer-thread state.
    private FileStream? _file;
    private DateTime _fileDay;
    private bool _warned;

    public JsonLinesFileSink(string folder, int capacity = DefaultCapacity, Guid? session = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Folder = folder;
        Capacity = capacity;
        Session = session ?? Guid.NewGuid();
        _sessionText = Session.ToString("D");
        _writer = new Thread(Run) { IsBackground = true, Name = "analytics-writer" };
        _writer.Start();
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    /// <summary>A sink writing into <c>analytics/</c> of the game's data folder.</summary>
    public static JsonLinesFileSink ForDataFolder(string dataDirectory) =>
        new(Path.Combine(dataDirectory, FolderName));

    public static string FileNameFor(DateTime timeUtc) =>
        "events-" + timeUtc.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + ".jsonl";

    public string Folder { get; }
    public int Capacity { get; }
    public Guid Session { get; }

    /// <summary>Entries lost: queue full, written after Dispose, or failed to reach the file.</summary>
    public long DroppedCount => Interlocked.Read(ref _dropped);

    /// <summary>Runs on the writer thread before each batch; tests hold the writer here.</summary>
    internal Action? BeforeBatch { get; set; }

    public void Write(AnalyticsEvent analyticsEvent)
    {
        ArgumentNullException.ThrowIfNull(analyticsEvent);
        lock (_gate)
        {
            if (_closing || _queue.Count >= Capacity)
            {
                _dropped++;
                return;
            }
            _queue.Enqueue(analyticsEvent);
            _accepted++;
            Monitor.PulseAll(_gate);
        }
    }

    public void SetUserProperty(DateTime timeUtc, string name, string value) =>
        Write(new AnalyticsEvent(timeUtc, UserPropertyLine, [new Parameter(name, value)]));

    /// <summary>Waits until everything queued before this call has been handed to the OS (or dropped).</summary>
    public void Flush()
    {
        lock (_gate)
        {
            long target = _accepted;
            while (_finished < target && !_writerDone) Monitor.Wait(_gate);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_closing) return;
            _closing = true;
            Monitor.PulseAll(_gate);
        }
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        if (Thread.CurrentThread != _writer) _writer.Join(DisposeWait);
    }

    private void OnProcessExit(object? sender, EventArgs e) => Dispose();

    private void Run()
    {
        var batch = new List<AnalyticsEvent>(256);
        var line = new ArrayBufferWriter<byte>(1024);
        var block = new ArrayBufferWriter<byte>(16 * 1024);
        using var json = new Utf8JsonWriter(line);
        try
        {
            while (true)
            {
                lock (_gate)
                {
                    while (_queue.Count == 0 && !_closing) Monitor.Wait(_gate);
                    if (_queue.Count == 0) break;
                    while (_queue.Count > 0) batch.Add(_queue.Dequeue());
                }
                try
                {
                    BeforeBatch?.Invoke();
                    WriteBatch(batch, json, line, block);
                }
                catch (Exception e)
                {
                    // Never let the writer thread die: an exception here would end the process.
                    Interlocked.Add(ref _dropped, batch.Count);
                    Warn($"Analytics writer failed: {e.Message}");
                }
                lock (_gate)
                {
                    _finished += batch.Count;
                    Monitor.PulseAll(_gate);
                }
                batch.Clear();
            }
        }
        finally
        {
            CloseFile();
            lock (_gate)
            {
                _writerDone = true;
                _dropped += _queue.Count;
                _queue.Clear();
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void WriteBatch(List<AnalyticsEvent> batch, Utf8JsonWriter json, ArrayBufferWriter<byte> line, ArrayBufferWriter<byte> block)
    {
        int i = 0;
        while (i < batch.Count)
        {
            DateTime day = batch[i].TimeUtc.Date;
            int start = i, lines = 0;
            block.ResetWrittenCount();
            for (; i < batch.Count && batch[i].TimeUtc.Date == day; i++)
            {
                if (!TryFormat(batch[i], json, line)) continue;
                block.Write(line.WrittenSpan);
                lines++;
            }
            int skipped = i - start - lines;
            if (skipped > 0) Interlocked.Add(ref _dropped, skipped);
            if (lines == 0) continue;
            try
            {
                var file = OpenFor(day);
                file.Write(block.WrittenSpan);
                file.Flush();
            }
            catch (Exception e)
            {
                Interlocked.Add(ref _dropped, lines);
                Warn($"Analytics events could not be written to {Folder}: {e.Message}");
                CloseFile(); // reopen on the next batch
            }
        }
    }

    private bool TryFormat(AnalyticsEvent e, Utf8JsonWriter json, ArrayBufferWriter<byte> line)
    {
        line.ResetWrittenCount();
        json.Reset(line);
        try
        {
            json.WriteStartObject();
            json.WriteString("time", DateTime.SpecifyKind(e.TimeUtc, DateTimeKind.Utc));
            json.WriteString("session", _sessionText);
            json.WriteString("name", e.Name);
            json.WriteStartArray("params");
            foreach (var p in e.Parameters)
            {
                json.WriteStartObject();
                json.WriteString("name", p.Name);
                switch (p.Type)
                {
                    case ParameterType.String:
                        json.WriteString("type", "string");
                        json.WriteString("value", p.Text ?? string.Empty);
                        break;
                    case ParameterType.Long:
                        json.WriteString("type", "int");
                        json.WriteNumber("value", p.Integer);
                        break;
                    default:
                        json.WriteString("type", "double");
                        if (double.IsFinite(p.Number)) json.WriteNumber("value", p.Number);
                        else json.WriteString("value", p.Number.ToString(CultureInfo.InvariantCulture));
                        break;
                }
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
            json.Flush();
            line.Write("\n"u8);
            return true;
        }
        catch (Exception ex)
        {
            Warn($"Analytics event {e.Name} skipped: {ex.Message}");
            return false;
        }
    }

    private FileStream OpenFor(DateTime day)
    {
        if (_file != null && day == _fileDay) return _file;
        CloseFile();
        Directory.CreateDirectory(Folder);
        string path = Path.Combine(Folder, FileNameFor(day));
        var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
        try
        {
            // A line torn by an earlier kill must not swallow our first line.
            if (file.Length > 0)
            {
                file.Seek(-1, SeekOrigin.End);
                bool endsWithNewline = file.ReadByte() == '\n';
                file.Seek(0, SeekOrigin.End);
                if (!endsWithNewline) file.Write("\n"u8);
            }
        }
        catch
        {
            file.Dispose();
            throw;
        }
        _file = file;
        _fileDay = day;
        return file;
    }

    private void CloseFile()
    {
        try { _file?.Dispose(); }
        catch (Exception e) { Warn($"Analytics file close failed: {e.Message}"); }
        _file = null;
    }

    private void Warn(string message)
    {
        // Once per run: a full disk would otherwise flood the log.
        if (_warned) return;
        _warned = true;
        Log.Warning(message);
    }
}
