using System.Diagnostics;

namespace CityHaul.Desktop.Host;

/// <summary>
/// Timed marks along the start-up path, to see where the way to the first menu frame goes: with
/// CITYHAUL_STARTUP_MARKS=1 each mark keeps the time since the process started, the process's and this
/// thread's CPU time, and the list goes to stderr once the fourth frame is shown. Off, a mark is one branch.
/// </summary>
internal static class StartupMarks
{
    public const string Variable = "CITYHAUL_STARTUP_MARKS";

    private static readonly bool On = Environment.GetEnvironmentVariable(Variable) == "1";
    private static readonly List<(string What, long At, double ProcessCpu, double ThreadCpu)> Marks = [];
    private static bool _written;

    public static void Mark(string what)
    {
        if (!On) return;
        lock (Marks) Marks.Add((what, Stopwatch.GetTimestamp(), CpuClock.ProcessMs(), CpuClock.ThreadMs()));
    }

    /// <summary>Writes the marks once (later calls do nothing).</summary>
    public static void Write()
    {
        if (!On || _written) return;
        _written = true;
        long now = Stopwatch.GetTimestamp();
        double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        double previous = 0;
        lock (Marks)
        {
            foreach (var (what, at, processCpu, threadCpu) in Marks)
            {
                double ms = sinceStart - Stopwatch.GetElapsedTime(at, now).TotalMilliseconds;
                Console.Error.WriteLine($"start-up {ms,7:F1} ms (+{ms - previous,5:F1})  process CPU {processCpu,6:F0} ms  thread CPU {threadCpu,6:F1} ms  {what}");
                previous = ms;
            }
        }
    }
}
