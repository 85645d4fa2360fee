using System.Buffers;
using CityHaul.Engine.Diagnostics;

namespace CityHaul.Engine.Storage;

/// <summary>
/// Preferences kept in memory and saved to <c>prefs.json</c> by a background writer thread.
/// <see cref="EndFrame"/> hands a copy of the map to the writer only when something changed;
/// the writer always saves the newest copy it has and skips any it was handed in between.
/// Each save writes a temp file, fsyncs it, moves the previous file to <c>prefs.json.bak</c>
/// and renames the temp file into place, so a crash at any point leaves a complete file or
/// backup behind. The previous file becomes the backup only when its bytes are exactly those last
/// loaded as good or written by this store; anything else found there (a damaged file, something
/// put there since, a folder) is kept aside instead, so a good backup is never replaced by a bad file.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore, IDisposable
{
    public const string FileName = "prefs.json";

    private readonly PreferenceMap _map;
    private readonly string _directory;
    private readonly string _backupPath;
    private readonly string _tempPath;
    private readonly Thread _writer;
    private readonly object _gate = new();

    // Main thread only.
    private long _generation;
    private bool _disposed;

    // Guarded by _gate.
    private Snapshot? _pending;
    private Snapshot? _lastFailed;
    private bool _writing;
    private long _attempts;
    private bool _stopping;
    private long _savedGeneration; // also read without the lock, through Volatile

    // Writer thread only.
    private byte[]? _knownGood;  // the main file's bytes when they are a good save
    private byte[]? _preserved;  // the main file's bytes when a copy is already kept aside
    private bool _failing;
    private readonly ArrayBufferWriter<byte> _buffer = new(16 * 1024);

    private sealed record Snapshot(long Generation, KeyValuePair<string, PreferenceValue>[] Entries);

    private FilePreferenceStore(string directory, PreferenceLoader.Result loaded)
    {
        _directory = directory;
        FilePath = Path.Combine(directory, FileName);
        _backupPath = FilePath + ".bak";
        _tempPath = FilePath + ".tmp";
        _map = new PreferenceMap(loaded.Values);
        _knownGood = loaded.KnownGood;
        _preserved = loaded.Preserved;
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "Preferences writer" };
        _writer.Start();
    }

    /// <summary>Loads <c>prefs.json</c> from <paramref name="directory"/> (created if needed) and starts the writer.</summary>
    public static FilePreferenceStore Open(string directory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        string full = Path.GetFullPath(directory);
        Directory.CreateDirectory(full);
        string file = Path.Combine(full, FileName);
        var loaded = PreferenceLoader.Load(file, file + ".bak", file + ".tmp");
        return new FilePreferenceStore(full, loaded);
    }

    public string FilePath { get; }

    /// <summary>Number of the newest copy handed to the writer (main thread). Each change-carrying frame adds one.</summary>
    public long Generation => _generation;

    /// <summary>Number of the newest copy known to be durably on disk; readable from any thread.</summary>
    public long SavedGeneration => Volatile.Read(ref _savedGeneration);

    /// <summary>
    /// Raised on the writer thread with the generation just made durable, before
    /// <see cref="Flush"/> waiters are released. Handlers must be quick: they hold up the writer.
    /// </summary>
    public event Action<long>? Saved;

    public int GetInt(string key, int defaultValue = 0) => _map.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _map.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _map.GetString(key, defaultValue);
    public bool HasKey(string key) => _map.HasKey(key);

    public void SetInt(string key, int value) => _map.Set(key, PreferenceValue.Of(value));
    public void SetFloat(string key, float value) => _map.Set(key, PreferenceValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _map.Set(key, PreferenceValue.Of(value));
    }

    public void EndFrame()
    {
        if (!_map.Changed) return;
        ObjectDisposedException.ThrowIf(_disposed, this);
        HandOver();
    }

    private void HandOver()
    {
        var snapshot = new Snapshot(++_generation, _map.TakeSnapshot());
        lock (_gate)
        {
            _pending = snapshot;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Blocks until everything set so far is on disk. If the save fails (disk full, permissions)
    /// it returns after that attempt; the failure is logged and the values stay in memory.
    /// </summary>
    public void Flush()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_map.Changed) HandOver();
        long target = _generation;
        lock (_gate)
        {
            if (_savedGeneration >= target) return;
            // Writer idle but behind: its last attempt failed, so try that copy again.
            if (_pending is null && !_writing) _pending = _lastFailed;
            if (_pending is null && !_writing) return;
            long seen = _attempts;
            Monitor.PulseAll(_gate);
            while (_savedGeneration < target && (_pending is not null || _writing || _attempts == seen))
                Monitor.Wait(_gate);
        }
    }

    /// <summary>Flushes, then stops the writer thread.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Flush();
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _writer.Join();
        _disposed = true;
    }

    private void WriterLoop()
    {
        while (true)
        {
            Snapshot snapshot;
            lock (_gate)
            {
                while (_pending is null && !_stopping) Monitor.Wait(_gate);
                if (_pending is null) return;
                snapshot = _pending;
                _pending = null;
                _writing = true;
            }

            bool ok = TryWrite(snapshot);
            if (ok) RaiseSaved(snapshot.Generation);

            lock (_gate)
            {
                _writing = false;
                _attempts++;
                if (ok)
                {
                    Volatile.Write(ref _savedGeneration, snapshot.Generation);
                    _lastFailed = null;
                }
                else
                {
                    _lastFailed = snapshot;
                }
                Monitor.PulseAll(_gate);
            }
        }
    }

    private bool TryWrite(Snapshot snapshot)
    {
        try
        {
            WriteFile(snapshot.Entries);
            if (_failing)
            {
                _failing = false;
                Log.Info($"Preferences saved to {FilePath} again");
            }
            return true;
        }
        catch (Exception e)
        {
            TryDeleteTemp();
            // One line per run of failures: a full disk would otherwise log every frame.
            if (!_failing)
            {
                _failing = true;
                Log.Warning($"Could not save preferences to {FilePath} ({e.Message}); " +
                            "they are kept in memory and saving will be retried");
            }
            return false;
        }
    }

    private void WriteFile(KeyValuePair<string, PreferenceValue>[] entries)
    {
        _buffer.ResetWrittenCount();
        PreferenceFile.Write(entries, _buffer);

        // Whatever is at the temp path is a leftover or in the way; CreateNew then refuses anything that
        // appears there meanwhile (a pipe would block the open, a link would write elsewhere).
        StoreFiles.Clear(_tempPath);
        using (var temp = new FileStream(_tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1))
        {
            temp.Write(_buffer.WrittenSpan);
            temp.Flush(flushToDisk: true);
        }

        // Between the two renames the backup is the last complete save, after them both are.
        MoveMainOutOfTheWay();
        File.Move(_tempPath, FilePath, overwrite: true);
        _knownGood = _buffer.WrittenSpan.ToArray();
        _preserved = null;
        DirectorySync.Flush(_directory);
    }

    /// <summary>
    /// The main file becomes the backup only when it is what this store knows to be good; otherwise
    /// it is kept aside (unless a copy already is) and the backup is left alone.
    /// </summary>
    private void MoveMainOutOfTheWay()
    {
        var main = StoreFiles.Read(FilePath);
        if (main.Kind == EntryKind.Missing) return;
        if (main.Kind == EntryKind.File && main.Bytes is { } bytes)
        {
            if (_knownGood is not null && bytes.AsSpan().SequenceEqual(_knownGood))
            {
                if (Directory.Exists(_backupPath)) StoreFiles.Clear(_backupPath);
                File.Move(FilePath, _backupPath, overwrite: true);
                return;
            }
            if (_preserved is not null && bytes.AsSpan().SequenceEqual(_preserved)) return;
        }
        string result = StoreFiles.KeepAside(FilePath);
        if (StoreFiles.Exists(FilePath)) throw new IOException($"{FileName} is in the way of the save and {result}");
        Log.Warning($"Preferences file {FileName} was not the last save ({main.Problem ?? "changed on disk"}) and {result}");
    }

    private void TryDeleteTemp()
    {
        try { File.Delete(_tempPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private void RaiseSaved(long generation)
    {
        try
        {
            Saved?.Invoke(generation);
        }
        catch (Exception e)
        {
            // A faulty listener must not stop the saves.
            Log.Error($"A preferences Saved handler threw: {e.Message}");
        }
    }
}
