namespace CityHaul.Desktop.Host;

/// <summary>
/// The process exit codes. After a normal quit the host returns <c>runtime.Application.ExitCode</c>
/// (0 unless the game set it, e.g. a bot reporting a failed run).
/// </summary>
public static class HostExitCodes
{
    public const int Ok = 0;
    public const int Crash = 1;
    public const int BadCommandLine = 2;
    public const int NoWindow = 3;
}

/// <summary>Where a crash reporter plugs in: called once with the fatal exception after it is logged.</summary>
public static class CrashHandling
{
    /// <summary>Receives the exception and the log file path (null when there is no log file).</summary>
    public static Action<Exception, string?>? Reporter { get; set; }

    internal static void Report(Exception e, string? logPath)
    {
        try { Reporter?.Invoke(e, logPath); }
        catch
        {
            // A failing reporter must not hide the original crash.
        }
    }
}
