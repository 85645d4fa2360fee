using CityHaul.Engine.Diagnostics;

namespace CityHaul.Engine.Storage;

/// <summary>
/// Reads the values at startup, falling back from the file to its backup to defaults. A file
/// that cannot be used is never deleted or overwritten: it is renamed aside so the player's data
/// can still be recovered by hand.
/// </summary>
internal static class PreferenceLoader
{
    public readonly record struct Result(Dictionary<string, PreferenceValue> Values, bool MainFileIsGood);

    private enum State { Missing, Good, Bad }

    public static Result Load(string filePath, string backupPath, string tempPath)
    {
        // A temp file is a save that never finished; the file or the backup is always newer-or-equal.
        TryDelete(tempPath);

        var (mainState, mainValues, mainProblem) = Read(filePath);
        if (mainState == State.Good) return new Result(mainValues!, true);

        var (backupState, backupValues, backupProblem) = Read(backupPath);
        string name = Path.GetFileName(filePath);

        if (mainState == State.Missing)
        {
            switch (backupState)
            {
                case State.Good:
                    Log.Info($"Preferences file {name} was missing (a save was interrupted); loaded its backup");
                    return new Result(backupValues!, false);
                case State.Bad:
                    Log.Warning($"Preferences backup {Path.GetFileName(backupPath)} was unreadable ({backupProblem}) " +
                                $"and {MoveAside(backupPath)}; starting from defaults");
                    return Empty();
                default:
                    return Empty();
            }
        }

        string main = $"Preferences file {name} was unreadable ({mainProblem}) and {MoveAside(filePath)}";
        switch (backupState)
        {
            case State.Good:
                Log.Warning(main + "; starting from the backup");
                return new Result(backupValues!, false);
            case State.Bad:
                Log.Warning(main + $"; its backup was unreadable too and {MoveAside(backupPath)}; starting from defaults");
                return Empty();
            default:
                Log.Warning(main + "; starting from defaults");
                return Empty();
        }
    }

    private static Result Empty() => new(new Dictionary<string, PreferenceValue>(StringComparer.Ordinal), false);

    private static (State, Dictionary<string, PreferenceValue>?, string?) Read(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return (State.Missing, null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (State.Bad, null, "cannot be read: " + e.Message);
        }
        return PreferenceFile.TryParse(bytes, out var values, out string problem)
            ? (State.Good, values, null)
            : (State.Bad, null, problem);
    }

    /// <summary>Renames the file to a fresh <c>name.corrupt-yyyyMMdd-HHmmss[-n]</c>; returns how it went, for the log line.</summary>
    private static string MoveAside(string path)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string baseName = $"{path}.corrupt-{stamp}";
        try
        {
            for (int n = 1; ; n++)
            {
                string target = n == 1 ? baseName : $"{baseName}-{n}";
                if (File.Exists(target)) continue;
                try
                {
                    File.Move(path, target, overwrite: false);
                    return "was kept aside as " + Path.GetFileName(target);
                }
                catch (IOException) when (File.Exists(target))
                {
                    // Lost a race for that name; take the next one.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "could not be kept aside (" + e.Message + ")";
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
