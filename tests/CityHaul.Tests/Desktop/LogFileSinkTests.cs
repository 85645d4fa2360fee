/*
 * Exercises the log file sink on real files in a temporary folder: rotation between runs,
 * flushing, concurrent writers and writes after disposal. Open takes the data folder and the sink
 * writes to a logs folder beneath it. Most checks read the file after the sink is disposed; the
 * flushing test reads it while still open.
 */
using CityHaul.Desktop.Host;
using CityHaul.Engine.Diagnostics;

namespace CityHaul.Tests.Desktop;

public sealed class LogFileSinkTests
{
    [Fact]
    public void Each_run_starts_a_new_file_and_keeps_only_the_previous_one()
    {
        using var dir = new TempFolder();
        for (int run = 1; run <= 3; run++)
        {
            // Disposed at the end of each pass, so one run's file is closed before the next Open
            // rotates it. The third Open is the one that drops run 1.
            using var sink = LogFileSink.Open(dir.Path);
            sink.Write(LogLevel.Info, $"run {run}");
        }

        string current = File.ReadAllText(dir.File("logs", LogFileSink.FileName));
        string previous = File.ReadAllText(dir.File("logs", LogFileSink.PreviousFileName));
        Assert.Contains("run 3", current);
        Assert.DoesNotContain("run 2", current);
        Assert.Contains("run 2", previous);
        Assert.DoesNotContain("run 1", previous);
        Assert.Equal(2, Directory.GetFiles(dir.File("logs")).Length);
    }

    [Fact]
    public void A_warning_or_error_reaches_the_disk_at_once_with_everything_before_it()
    {
        using var dir = new TempFolder();
        using var sink = LogFileSink.Open(dir.Path);
        sink.Write(LogLevel.Info, "just chatter");

        // What a crash leaves behind must already be on disk.
        sink.Write(LogLevel.Error, "something broke");
        // The sink is still open here, so the text can only come from what was flushed by the
        // error, not from a flush on disposal.
        string text = ReadShared(sink.FilePath);
        Assert.Contains("just chatter", text);
        Assert.Contains(" E something broke", text);
    }

    [Fact]
    public void Lines_from_many_threads_all_arrive_whole()
    {
        using var dir = new TempFolder();
        const int Threads = 8, PerThread = 500;
        string path;
        using (var sink = LogFileSink.Open(dir.Path))
        {
            path = sink.FilePath;
            Parallel.For(0, Threads, new ParallelOptions { MaxDegreeOfParallelism = Threads }, t =>
            {
                // Every 50th line is a warning, 10 per thread, which mixes immediate flushes with
                // ordinary writes.
                for (int i = 0; i < PerThread; i++) sink.Write(i % 50 == 0 ? LogLevel.Warning : LogLevel.Info, $"thread {t} line {i} end");
            });
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal(Threads * PerThread, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} [IW] thread \d line \d+ end$", l));
        // The prefix is 15 characters: a 12-character time, a space, the level letter and a space.
        // Without it each line is unique by thread and number, so 4000 distinct values mean none
        // was lost or doubled.
        Assert.Equal(Threads * PerThread, lines.Select(l => l[15..]).Distinct().Count());
    }

    [Fact]
    public void Writing_after_dispose_is_ignored()
    {
        using var dir = new TempFolder();
        var sink = LogFileSink.Open(dir.Path);
        sink.Write(LogLevel.Info, "before");
        sink.Dispose();
        // Uses Error, the level that is otherwise written out at once; the call must neither throw
        // nor reach the file.
        sink.Write(LogLevel.Error, "after");
        string text = File.ReadAllText(sink.FilePath);
        Assert.Contains("before", text);
        Assert.DoesNotContain("after", text);
    }

    private static string ReadShared(string path)
    {
        // The sink still has the file open for writing, so the reader must allow write sharing; on
        // Windows the open would otherwise fail.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }
}
