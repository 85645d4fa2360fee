using CityHaul.Engine.Diagnostics;

namespace CityHaul.Engine.Storage;

/// <summary>
/// Reads the values at startup, falling back from the file to its backup to defaults, and never
/// throws whatever is on disk. A file that cannot be used is never deleted or overwritten: it is
/// renamed aside so the player's data can still be recovered by hand. A file with some bad values
/// keeps the rest; its bad keys read as their defaults and a copy of it is kept aside.
/// </summary>
internal static class PreferenceLoader
{
    /// <summary>
    /// <paramref name="KnownGood"/>: the bytes of the file when it read as exactly good, the only
    /// content a save may move over the backup. <paramref name="Preserved"/>: the bytes of a file that
    /// was copied aside, which the next save may overwrite but never make the backup.
    /// </summary>
    public readonly record struct Result(Dictionary<string, PreferenceValue> Values, byte[]? KnownGood, byte[]? Preserved);

    private const int MaxProblemLines = 10;

    private readonly record struct Loaded(EntryKind Kind, PreferenceFile.ParseResult? Parsed, byte[]? Bytes, string? Problem)
    {
        public bool Missing => Kind == EntryKind.Missing;
        public bool Good => Parsed?.Status == PreferenceFile.ParseStatus.Good;
        public bool Salvaged => Parsed?.Status == PreferenceFile.ParseStatus.Salvaged;
        public bool Bad => !Missing && !Good && !Salvaged;
    }

    public static Result Load(string filePath, string backupPath, string tempPath)
    {
        // A temp file is a save that never finished; the file or the backup is always newer-or-equal.
        ClearTemp(tempPath);

        string name = Path.GetFileName(filePath);
        var main = Inspect(filePath);
        if (main.Good) return new Result(main.Parsed!.Value.Values, main.Bytes, null);
        if (main.Salvaged) return Salvage(filePath, main);

        var backup = Inspect(backupPath);
        string backupName = Path.GetFileName(backupPath);

        if (main.Missing)
        {
            if (backup.Good)
            {
                Log.Info($"Preferences file {name} was missing (a save was interrupted); loaded its backup");
                return FromBackup(backup);
            }
            if (backup.Salvaged) return FromBackup(Salvage(backupPath, backup));
            if (backup.Bad)
                Log.Warning($"Preferences backup {backupName} was unreadable ({backup.Problem}) " +
                            $"and {StoreFiles.KeepAside(backupPath)}; starting from defaults");
            return Empty();
        }

        string line = $"Preferences file {name} was unreadable ({main.Problem}) and {StoreFiles.KeepAside(filePath)}";
        if (backup.Good)
        {
            Log.Warning(line + "; starting from the backup");
            return FromBackup(backup);
        }
        if (backup.Salvaged)
        {
            Log.Warning(line + "; starting from the backup");
            return FromBackup(Salvage(backupPath, backup));
        }
        if (backup.Bad)
        {
            Log.Warning(line + $"; its backup was unreadable too and {StoreFiles.KeepAside(backupPath)}; starting from defaults");
            return Empty();
        }
        Log.Warning(line + "; starting from defaults");
        return Empty();
    }

    private static Result Empty() => new(new Dictionary<string, PreferenceValue>(StringComparer.Ordinal), null, null);

    // The backup stays where it is: the first save writes a new file beside it, and only that file,
    // once known good, may replace it.
    private static Result FromBackup(Loaded backup) => new(backup.Parsed!.Value.Values, null, null);

    private static Result FromBackup(Result salvaged) => salvaged with { Preserved = null };

    private static Result Salvage(string path, Loaded file)
    {
        string name = Path.GetFileName(path);
        var parsed = file.Parsed!.Value;
        int shown = Math.Min(parsed.Problems.Count, MaxProblemLines);
        for (int i = 0; i < shown; i++)
            Log.Warning($"Preferences file {name}: {parsed.Problems[i]}; that key reads as its default");
        if (parsed.Problems.Count > shown)
            Log.Warning($"Preferences file {name}: {parsed.Problems.Count - shown} more problems not listed");

        string aside = StoreFiles.CopyAside(path);
        Log.Warning($"Preferences file {name} had {Plural(parsed.Problems.Count, "problem")} and {aside}; " +
                    $"loaded its other {Plural(parsed.Values.Count, "value")}");
        // Kept only when the copy was made: a file that could not be copied must not be overwritten either.
        bool copied = aside.StartsWith("was copied", StringComparison.Ordinal);
        return new Result(parsed.Values, null, copied ? file.Bytes : null);
    }

    private static string Plural(int n, string word) => n == 1 ? $"1 {word}" : $"{n} {word}s";

    private static Loaded Inspect(string path)
    {
        var entry = StoreFiles.Read(path);
        if (entry.Kind != EntryKind.File) return new(entry.Kind, null, null, entry.Problem);
        if (entry.Bytes is null) return new(EntryKind.Unreadable, null, null, entry.Problem);
        var parsed = PreferenceFile.Parse(entry.Bytes);
        string? problem = parsed.Status == PreferenceFile.ParseStatus.Bad ? parsed.Problems[0] : null;
        return new(EntryKind.File, parsed, entry.Bytes, problem);
    }

    private static void ClearTemp(string tempPath)
    {
        try
        {
            if (Directory.Exists(tempPath))
                Log.Warning($"A folder was in the place of {Path.GetFileName(tempPath)} and {StoreFiles.KeepAside(tempPath)}");
            else
                StoreFiles.Clear(tempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The writer clears it again before every save and reports if it cannot.
        }
    }
}
