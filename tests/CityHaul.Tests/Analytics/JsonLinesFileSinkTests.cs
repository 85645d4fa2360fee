/*
 * Checks a sink that writes analytics events as JSON lines, one file for each UTC day. A test
 * builds the sink over a scratch folder, logs to it through an AnalyticsSdk on a manual clock, and
 * reads the day's file back. Logging only queues an event and a writer puts it on disk later, so
 * Flush or Dispose has to come before a look at the file or at write losses.
 */
using System.Text.Json;
using CityHaul.Packages.Analytics;

namespace CityHaul.Tests.Analytics;

public sealed class JsonLinesFileSinkTests : IDisposable
{
    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(30);

    private readonly ScratchFolder _dir = new();
    private readonly ManualClock _clock = new("2025-03-09T14:05:06.789Z");

    public void Dispose() => _dir.Dispose();

    private string Folder => _dir.Sub("analytics");

    /// <summary>
    /// Turns collection on so that logged events reach the sink. The caller keeps the sink and has
    /// to dispose it.
    /// </summary>
    private AnalyticsSdk Sdk(JsonLinesFileSink sink)
    {
        var sdk = new AnalyticsSdk(sink, _clock);
        sdk.SetAnalyticsCollectionEnabled(true);
        return sdk;
    }

    private string[] DayLines(string day) => ScratchFolder.ReadLines(Path.Combine(Folder, $"events-{day}.jsonl"));

    private static JsonElement[] Params(JsonElement line) => [.. line.GetProperty("params").EnumerateArray()];

    [Fact]
    public void Every_line_is_one_json_event_in_logging_order_with_typed_params()
    {
        // Covers quotes, a line break that must be escaped to keep one event on one line, a
        // surrogate pair, and an unpaired surrogate. The last has no UTF-8 form, so it is expected
        // back as U+FFFD.
        const string awkward = "say \"hi\"\nnew line, é, 😀, lone \ud800";
        var sink = new JsonLinesFileSink(Folder);
        var sdk = Sdk(sink);
        sdk.LogEvent("login");
        sdk.LogEvent("Ads", "Video", awkward);
        sdk.LogEvent("level_start", "city_level_3", 0L);
        sdk.LogEvent("Ads", "Inter", 2500.0);
        sdk.LogEvent("odd", "score", double.NaN);
        sdk.LogEvent("ad_impression", new Parameter("ad_platform", "AppLovin"), new Parameter("value", 0.25), new Parameter("n", -3L));
        sdk.SetUserProperty("sign_up_method", "Google");
        sink.Dispose();

        var lines = DayLines("2025-03-09").Select(l => JsonDocument.Parse(l).RootElement).ToArray();

        Assert.Equal(["login", "Ads", "level_start", "Ads", "odd", "ad_impression", JsonLinesFileSink.UserPropertyLine],
            lines.Select(l => l.GetProperty("name").GetString()));
        foreach (var line in lines)
        {
            Assert.Equal(sink.Session, Guid.Parse(line.GetProperty("session").GetString()!));
            Assert.Equal(_clock.Now, line.GetProperty("time").GetDateTimeOffset());
            // The comparison above works on instants and would also accept 15:05:06.789+01:00, so
            // the UTC suffix is checked on the text.
            Assert.EndsWith("Z", line.GetProperty("time").GetString());
        }
        Assert.Empty(Params(lines[0]));
        Assert.Equal("say \"hi\"\nnew line, é, 😀, lone \uFFFD", Params(lines[1])[0].GetProperty("value").GetString());
        Assert.Equal("string", Params(lines[1])[0].GetProperty("type").GetString());
        Assert.Equal(("city_level_3", "int", 0L),
            (Params(lines[2])[0].GetProperty("name").GetString(), Params(lines[2])[0].GetProperty("type").GetString(), Params(lines[2])[0].GetProperty("value").GetInt64()));
        Assert.Equal(("double", 2500.0), (Params(lines[3])[0].GetProperty("type").GetString(), Params(lines[3])[0].GetProperty("value").GetDouble()));
        // JSON has no number for NaN, so it is expected as a string; GetString would throw on a
        // number token.
        Assert.Equal("NaN", Params(lines[4])[0].GetProperty("value").GetString());
        Assert.Equal(["ad_platform", "value", "n"], Params(lines[5]).Select(p => p.GetProperty("name").GetString()));
        Assert.Equal(["string", "double", "int"], Params(lines[5]).Select(p => p.GetProperty("type").GetString()));
        Assert.Equal(("sign_up_method", "Google"),
            (Params(lines[6])[0].GetProperty("name").GetString(), Params(lines[6])[0].GetProperty("value").GetString()));
    }

    [Fact]
    public void Each_utc_day_gets_its_own_file()
    {
        var sink = new JsonLinesFileSink(Folder);
        var sdk = Sdk(sink);
        _clock.Now = DateTimeOffset.Parse("2025-03-09T23:59:59.500Z");
        sdk.LogEvent("late");
        // Crosses midnight: 23:59:59.500 plus one second is 00:00:00.500 of the next UTC day, so
        // only "late" belongs to the first file.
        _clock.Now = _clock.Now.AddSeconds(1);
        sdk.LogEvent("early");
        sdk.LogEvent("later");
        sink.Dispose();

        Assert.Equal(2, Directory.GetFiles(Folder).Length);
        Assert.Contains("\"late\"", Assert.Single(DayLines("2025-03-09")));
        Assert.Equal(["early", "later"], DayLines("2025-03-10").Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()));
    }

    [Fact]
    public void Dispose_writes_out_everything_queued_and_later_events_are_dropped()
    {
        const int count = 5000;
        var sink = new JsonLinesFileSink(Folder);
        var sdk = Sdk(sink);
        // The burst has to fit the sink's default capacity at any writer speed, or the zero drop
        // count below would depend on timing.
        for (int i = 0; i < count; i++) sdk.LogEvent("e" + i);
        sink.Dispose();

        var names = DayLines("2025-03-09").Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString());
        Assert.Equal(Enumerable.Range(0, count).Select(i => "e" + i), names);
        Assert.Equal(0, sink.DroppedCount);

        sdk.LogEvent("after");
        sink.Dispose();
        Assert.Equal(1, sink.DroppedCount);
        Assert.Equal(count, DayLines("2025-03-09").Length);
    }

    [Fact]
    public void Flush_hands_queued_lines_to_the_os_while_the_file_stays_open()
    {
        using var sink = new JsonLinesFileSink(Folder);
        var sdk = Sdk(sink);
        sdk.LogEvent("a");
        sdk.LogEvent("b");
        sink.Flush();
        // The sink is still open here, since its using ends with the method, so the file has to be
        // readable while the writer holds it.
        Assert.Equal(2, DayLines("2025-03-09").Length);
    }

    [Fact]
    public void A_later_run_appends_to_the_days_file_after_mending_a_torn_last_line()
    {
        Directory.CreateDirectory(Folder);
        // The fragment has no line end. Unless the first run closes that line before appending,
        // run0 lands on it and the file ends up with two lines, not three.
        File.WriteAllText(Path.Combine(Folder, "events-2025-03-09.jsonl"), "{\"time\":\"2025-03-09T01:00:00Z\",\"na");
        for (int run = 0; run < 2; run++)
        {
            using var sink = new JsonLinesFileSink(Folder);
            Sdk(sink).LogEvent("run" + run);
        }

        var lines = DayLines("2025-03-09");
        Assert.Equal(3, lines.Length);
        Assert.Contains("\"run0\"", lines[1]);
        Assert.Contains("\"run1\"", lines[2]);
        Assert.NotEqual(JsonDocument.Parse(lines[1]).RootElement.GetProperty("session").GetString(),
            JsonDocument.Parse(lines[2]).RootElement.GetProperty("session").GetString());
    }

    [Fact]
    public void A_full_queue_drops_the_newest_events_without_blocking_and_counts_them()
    {
        using var writing = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var sink = new JsonLinesFileSink(Folder, capacity: 4);
        // Holds the writer before its batch. Once writing is set, "taken" has left the queue and
        // all four places are free.
        sink.BeforeBatch = () => { writing.Set(); release.Wait(HangGuard); };
        var sdk = Sdk(sink);

        sdk.LogEvent("taken");
        Assert.True(writing.Wait(HangGuard));
        // Seven events meet four places: q0 to q3 fit and q4 to q6 are dropped, which makes three.
        for (int i = 0; i < 7; i++) sdk.LogEvent("q" + i);
        Assert.Equal(3, sink.DroppedCount);

        // Has to come before Dispose, which waits for the writer. The event stays set, so later
        // batches pass straight through.
        release.Set();
        sink.Dispose();
        Assert.Equal(["taken", "q0", "q1", "q2", "q3"],
            DayLines("2025-03-09").Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()));
    }

    [Fact]
    public void An_unwritable_folder_loses_the_events_and_keeps_the_process_alive()
    {
        File.WriteAllText(Folder, "a file where the folder should be");
        var sink = new JsonLinesFileSink(Folder);
        var sdk = Sdk(sink);
        for (int i = 0; i < 3; i++) sdk.LogEvent("e" + i);
        // These losses are counted when a write fails, not when an event is logged, so Flush must
        // let the writer try first. It has to return even though nothing reached the disk.
        sink.Flush();
        Assert.Equal(3, sink.DroppedCount);

        sdk.LogEvent("still accepted");
        sink.Dispose();
        Assert.Equal(4, sink.DroppedCount);
    }
}
