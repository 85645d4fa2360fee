/*
 * Checks that a CrashReporter writes an exception and the tail of a LogRingBuffer to a text file,
 * and that the buffer itself keeps the right lines. Both share a clock that stands still, so file
 * names and time stamps are known in advance. Reports are written only once
 * ReportUncaughtExceptionsAsFatal is on, so tests that expect a file set it first.
 */
using System.Runtime.CompilerServices;
using CityHaul.Engine.Diagnostics;
using CityHaul.Packages.CrashReporting;

namespace CityHaul.Tests.Analytics;

public sealed class CrashReporterTests : IDisposable
{
    private readonly ScratchFolder _dir = new();
    private readonly ManualClock _clock = new("2025-03-09T14:05:06.789Z");
    private readonly LogRingBuffer _log;
    private readonly CrashReporter _reporter;

    public CrashReporterTests()
    {
        _log = new LogRingBuffer(capacity: 3, _clock);
        _reporter = new CrashReporter(_dir.Path, _log, _clock);
    }

    public void Dispose()
    {
        // The reporter goes first, so that it is finished with the folder before the folder is
        // deleted.
        _reporter.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Inlining could remove this method's frame from the stack trace, and the report test looks
    /// for its name there.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ExplodeInTheRoadLoop()
    {
        try { throw new IOException("disk gone"); }
        catch (IOException inner) { throw new InvalidOperationException("road loop broke", inner); }
    }

    /// <summary>
    /// The exception is really thrown, because one that is only constructed has no stack trace.
    /// Each call gives a new object, which the test for repeated reports relies on.
    /// </summary>
    private static Exception Caught()
    {
        try { ExplodeInTheRoadLoop(); }
        catch (Exception e) { return e; }
        throw new InvalidOperationException("unreachable");
    }

    [Fact]
    public void A_report_holds_the_time_the_exception_with_its_stack_and_the_last_log_lines()
    {
        // Five lines go into a buffer of three, so alpha and bravo fall out and charlie, delta and
        // echo remain.
        foreach (var word in new[] { "alpha", "bravo", "charlie", "delta" }) _log.Write(LogLevel.Info, "entry " + word);
        _log.Write(LogLevel.Error, "entry echo");
        _reporter.ReportUncaughtExceptionsAsFatal = true;

        string path = _reporter.Report(Caught())!;

        Assert.Equal(Path.Combine(_dir.Path, "crashes", "crash-20250309-140506-789.txt"), path);
        string text = File.ReadAllText(path);
        Assert.Contains("Time: 2025-03-09T14:05:06.789Z", text);
        Assert.Contains("System.InvalidOperationException: road loop broke", text);
        Assert.Contains("System.IO.IOException: disk gone", text);
        Assert.Contains(nameof(ExplodeInTheRoadLoop), text);
        Assert.Contains("Last 3 log lines:", text);
        Assert.DoesNotContain("entry bravo", text);
        int third = text.IndexOf("14:05:06.789 I entry charlie", StringComparison.Ordinal);
        int fifth = text.IndexOf("14:05:06.789 E entry echo", StringComparison.Ordinal);
        Assert.True(third >= 0 && fifth > third, text);
    }

    [Fact]
    public void Nothing_is_written_while_the_switch_is_off()
    {
        Assert.Null(_reporter.Report(Caught()));
        // The folder is not created by the constructor either, so a run without reports leaves no
        // trace.
        Assert.False(Directory.Exists(Path.Combine(_dir.Path, "crashes")));
    }

    [Fact]
    public void Two_crashes_in_one_millisecond_keep_both_reports_and_one_exception_is_reported_once()
    {
        _reporter.ReportUncaughtExceptionsAsFatal = true;
        var first = Caught();
        string a = _reporter.Report(first)!;
        // The reporter recognises the same exception object and returns null; a new exception at
        // the same instant gets the suffix -2 instead.
        Assert.Null(_reporter.Report(first)); // the host's catch, then the process handler
        string b = _reporter.Report(Caught())!;

        Assert.NotEqual(a, b);
        Assert.Equal(2, Directory.GetFiles(Path.Combine(_dir.Path, "crashes")).Length);
        Assert.EndsWith("crash-20250309-140506-789-2.txt", b);
    }

    [Fact]
    public void The_ring_buffer_keeps_the_tail_of_the_games_log()
    {
        // The log is shared by the whole process, so the buffer is made large enough that lines
        // from other tests cannot push the marker out.
        var ring = new LogRingBuffer(capacity: 100_000);
        string marker = "ring marker " + Guid.NewGuid();
        Log.AddSink(ring);
        try { Log.Warning(marker); }
        finally { Log.RemoveSink(ring); }
        Assert.Contains(ring.Snapshot(), l => l.EndsWith(" W " + marker, StringComparison.Ordinal));
    }

    [Fact]
    public void Lines_given_as_characters_are_kept_in_order_with_strings_and_make_nothing()
    {
        var ring = new LogRingBuffer(capacity: 3, _clock);
        char[] buffer = "stuck at (1, 2)".ToCharArray();
        ring.Write(LogLevel.Info, "first");
        ring.Write(LogLevel.Info, buffer.AsSpan());
        ring.Write(LogLevel.Warning, "third");
        ring.Write(LogLevel.Info, buffer.AsSpan(0, 5)); // into the slot "first" had
        // Only the fifth write is measured. In a buffer of three it lands in the second slot,
        // which already holds 15 characters, so 8 fit without allocating. The counter covers this
        // thread alone, so other tests do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        ring.Write(LogLevel.Info, buffer.AsSpan(0, 8));
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        // The caller's buffer changing later must not change what was kept.
        buffer[0] = 'X';
        Assert.Equal(["14:05:06.789 W third", "14:05:06.789 I stuck", "14:05:06.789 I stuck at"], ring.Snapshot());
        Assert.Equal(0, made);
    }
}
