/*
 * Tests the file-backed preference store through its public calls and through the files it leaves
 * in a temp folder made afresh for each test. Most tests set values in one store, dispose it so
 * that pending changes are written, then open a second store on the same folder and read them
 * back. Others parse prefs.json and its backup directly, to check the format and the moment of
 * saving without relying on the loader. The last group covers the writer thread: which thread
 * saves, what frames cost while it is busy, and how a failed save is retried.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Storage;

namespace CityHaul.Tests.Storage;

public sealed class FilePreferenceStoreTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Disposes its store before returning, so read has to return a finished value and not
    /// something that still needs the store. Callers close their own store first, since what it has
    /// not yet written would be missing here.
    /// </summary>
    private T Reopened<T>(Func<FilePreferenceStore, T> read)
    {
        using var store = FilePreferenceStore.Open(_dir.Path);
        return read(store);
    }

    /// <summary>
    /// The bit patterns sit on either side of the subnormal boundary: 0x007FFFFF has a zero
    /// exponent and a full mantissa, and the next pattern, 0x00800000, is the first normal float.
    /// Above 2^24 neighbouring floats are 2 apart, so 16777218 shows up any rounding to a
    /// neighbour.
    /// </summary>
    public static TheoryData<string, float> EdgeFloats() => new()
    {
        { "zero", 0f },
        { "negative zero", -0f },
        { "a third", 1f / 3f },
        { "a tenth", 0.1f },
        { "smallest subnormal", float.Epsilon },
        { "largest subnormal", BitConverter.Int32BitsToSingle(0x007FFFFF) },
        { "smallest normal", BitConverter.Int32BitsToSingle(0x00800000) },
        { "max", float.MaxValue },
        { "min", float.MinValue },
        { "2^24 + 2", 16777218f },
        { "positive infinity", float.PositiveInfinity },
        { "negative infinity", float.NegativeInfinity },
        { "NaN", float.NaN },
    };

    [Theory]
    [MemberData(nameof(EdgeFloats))]
    public void Floats_survive_a_restart_bit_for_bit(string name, float value)
    {
        // There is no Flush here, so the value reaches the file only if disposal writes pending
        // changes.
        using (var store = FilePreferenceStore.Open(_dir.Path))
            store.SetFloat("f", value);

        // 123 is none of the cases, so a lost value fails the comparison instead of passing as the
        // default.
        float loaded = Reopened(s => s.GetFloat("f", 123f));
        // NaN has many bit patterns and is saved as the text "NaN", so only being NaN is required.
        // The other cases compare bits because 0 and -0 are equal as floats.
        if (float.IsNaN(value))
            Assert.True(float.IsNaN(loaded), name);
        else
            Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(loaded));
    }

    [Theory]
    [InlineData("")]
    [InlineData("quote \" backslash \\ slash / newline \n tab \t")]
    [InlineData("Ünïcødé, 中文, emoji 🚚")]
    [InlineData("{\"i\":1}")]
    [InlineData("nul \0 and control \u0001")]
    [InlineData("<script>&amp;</script>")]
    public void Strings_survive_a_restart(string value)
    {
        using (var store = FilePreferenceStore.Open(_dir.Path))
            store.SetString("s", value);

        // The default has to be something other than "": without it the empty-string case would
        // pass even if the key had been lost.
        Assert.Equal(value, Reopened(s => s.GetString("s", "missing")));
    }

    [Fact]
    public void Every_kind_and_odd_keys_survive_a_restart()
    {
        using (var store = FilePreferenceStore.Open(_dir.Path))
        {
            store.SetInt("min", int.MinValue);
            store.SetInt("max", int.MaxValue);
            store.SetFloat("menuS", 0.5f);
            store.SetString("DailyRewardTime", "2026-12-23T06:15:00Z");
            // An empty key is a valid key, unlike a null one.
            store.SetInt("", 1);
            store.SetInt("key with \"quotes\" and ünïcødé", 2);
            // A key holds one value whatever its kind, so the int set next must push the string
            // out of the saved file too.
            store.SetString("replaced", "first a string");
            store.SetInt("replaced", 3);
        }

        using var reopened = FilePreferenceStore.Open(_dir.Path);
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        Assert.Equal(0.5f, reopened.GetFloat("menuS"));
        Assert.Equal("2026-12-23T06:15:00Z", reopened.GetString("DailyRewardTime"));
        Assert.Equal(1, reopened.GetInt(""));
        Assert.Equal(2, reopened.GetInt("key with \"quotes\" and ünïcødé"));
        Assert.Equal(3, reopened.GetInt("replaced"));
        // Reading through the old kind must give the default, which shows that the string did not
        // survive beside the int.
        Assert.Equal("none", reopened.GetString("replaced", "none"));
        // A file set aside would mean that the loader had objected to the store's own output.
        Assert.Empty(_dir.CorruptFiles());
    }

    [Fact]
    public void A_hand_written_file_in_the_documented_format_loads()
    {
        // NaN and the infinities are written as strings because JSON numbers cannot express them.
        // The long digit string is tagged "s" and must stay text.
        File.WriteAllText(_dir.File("prefs.json"), """
            {
              "version": 1,
              "values": {
                "cash": { "i": 500 },
                "menuS": { "f": 0.5 },
                "big": { "f": 3.4028235E+38 },
                "negZero": { "f": -0 },
                "nan": { "f": "NaN" },
                "inf": { "f": "-Infinity" },
                "DailyRewardTime": { "s": "638700000000000000" }
              }
            }
            """);

        using var store = FilePreferenceStore.Open(_dir.Path);
        Assert.Equal(500, store.GetInt("cash"));
        Assert.Equal(0.5f, store.GetFloat("menuS"));
        Assert.Equal(float.MaxValue, store.GetFloat("big"));
        // The default is positive, so the check fails both when the key is missing and when the
        // sign of -0 is dropped.
        Assert.True(float.IsNegative(store.GetFloat("negZero", 1f)));
        Assert.True(float.IsNaN(store.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, store.GetFloat("inf"));
        Assert.Equal("638700000000000000", store.GetString("DailyRewardTime"));
    }

    [Fact]
    public void The_saved_file_tags_each_value_with_its_kind()
    {
        using (var store = FilePreferenceStore.Open(_dir.Path))
        {
            store.SetInt("cash", 500);
            store.SetFloat("menuS", 0.5f);
            store.SetString("name", "x");
        }

        // Parsed with JsonDocument and not with the store, so a mistake shared by the store's
        // writer and loader cannot hide.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(_dir.File("prefs.json")));
        var values = doc.RootElement.GetProperty("values");
        Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
        Assert.Equal(500, values.GetProperty("cash").GetProperty("i").GetInt32());
        Assert.Equal(0.5, values.GetProperty("menuS").GetProperty("f").GetDouble());
        Assert.Equal("x", values.GetProperty("name").GetProperty("s").GetString());
    }

    [Fact]
    public void Flush_returns_only_once_the_values_are_in_the_file()
    {
        using var store = FilePreferenceStore.Open(_dir.Path);
        store.SetInt("cash", 1);
        store.Flush();
        // Read while the store is still open: if Flush returned early, the file would be missing
        // or hold an older value.
        Assert.Equal(1, ReadFileInt("prefs.json", "cash"));

        store.SetInt("cash", 2);
        // Here the frame has already handed the change to the writer, so Flush has to wait for a
        // save it did not start itself.
        store.EndFrame();
        store.Flush();
        Assert.Equal(2, ReadFileInt("prefs.json", "cash"));
        Assert.Equal(store.Generation, store.SavedGeneration);
    }

    [Fact]
    public void The_previous_save_is_kept_as_the_backup_and_is_used_when_the_file_is_gone()
    {
        using (var store = FilePreferenceStore.Open(_dir.Path))
        {
            // Two flushes make two saves, and the second turns the first into the backup. Disposal
            // must not add a third for unchanged values, or the backup would hold 2 as well.
            store.SetInt("n", 1);
            store.Flush();
            store.SetInt("n", 2);
            store.Flush();
        }
        Assert.Equal(2, ReadFileInt("prefs.json", "n"));
        Assert.Equal(1, ReadFileInt("prefs.json.bak", "n"));

        // As if the process died between moving the file to the backup and renaming the new one in.
        File.Delete(_dir.File("prefs.json"));
        using var capture = Log.Capture();
        Assert.Equal(1, Reopened(s => s.GetInt("n")));
        // A missing main file is not damage: the backup is used with nothing set aside and no
        // complaint in the log.
        Assert.Empty(_dir.CorruptFiles());
        Assert.DoesNotContain(capture.Lines, l => l.Contains("unreadable"));
    }

    [Fact]
    public void A_leftover_temp_file_is_ignored_and_removed()
    {
        using (var store = FilePreferenceStore.Open(_dir.Path))
            store.SetInt("n", 1);
        // The temp file is a valid save holding another value, so loading it by mistake would give
        // 99 and not 1.
        File.WriteAllText(_dir.File("prefs.json.tmp"), """{"version":1,"values":{"n":{"i":99}}}""");

        Assert.Equal(1, Reopened(s => s.GetInt("n")));
        Assert.False(File.Exists(_dir.File("prefs.json.tmp")));
    }

    [Fact]
    public void Saves_happen_on_the_writer_thread_never_on_the_caller()
    {
        var savingThreads = new ConcurrentBag<int>();
        var store = FilePreferenceStore.Open(_dir.Path);
        // The handler runs on the thread that saved, so the ids go into a concurrent collection.
        store.Saved += _ => savingThreads.Add(Environment.CurrentManagedThreadId);

        store.SetInt("a", 1);
        store.EndFrame();
        store.Flush();
        store.SetInt("a", 2);
        store.Flush();
        store.SetInt("a", 3);
        store.Dispose();

        // Three saves: one for the first EndFrame and Flush together, one for the second Flush,
        // and one for the change left to Dispose. The first Flush adds none of its own because the
        // frame's copy was already the newest.
        Assert.Equal(3, savingThreads.Count);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, savingThreads);
    }

    [Fact]
    public void Frames_never_wait_for_a_busy_writer_and_only_the_newest_copy_is_written_after_it()
    {
        using var store = FilePreferenceStore.Open(_dir.Path);
        var saved = new ConcurrentQueue<long>();
        using var writerParked = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        bool writerTimedOut = false;
        store.Saved += generation =>
        {
            saved.Enqueue(generation);
            // Only the first save parks the writer; later ones must pass, or the Flush below would
            // be held up.
            if (generation != 1) return;
            writerParked.Set();
            // Holds the writer thread; if a frame waited for it the test would stall here.
            writerTimedOut = !release.Wait(TimeSpan.FromSeconds(10));
        };

        // Setting 0 on a missing key is a change although 0 is also the getter's default, so this
        // is generation 1.
        store.SetInt("n", 0);
        store.EndFrame();
        // Without this wait some frames could run before the writer is busy, and the list of saves
        // would vary.
        Assert.True(writerParked.Wait(TimeSpan.FromSeconds(10)));

        for (int i = 1; i <= 100; i++)
        {
            store.SetInt("n", i);
            store.EndFrame();
        }
        // Must come before Flush, which waits for the writer.
        release.Set();
        store.Flush();

        Assert.False(writerTimedOut, "a frame blocked on the writer");
        // The first change is generation 1 and the hundred after it are 2 to 101. Each frame's
        // copy replaced the one still waiting, so only 101 is written.
        Assert.Equal(new long[] { 1, 101 }, saved.ToArray());
        Assert.Equal(100, ReadFileInt("prefs.json", "n"));
    }

    [Fact]
    public void Frames_without_changes_allocate_nothing_and_hand_nothing_over()
    {
        using var store = FilePreferenceStore.Open(_dir.Path);
        store.SetInt("cash", 5);
        store.SetFloat("volume", 0.5f);
        store.SetString("name", "driver");
        store.EndFrame();
        store.Flush();
        long generation = store.Generation;

        void SteadyFrame()
        {
            // Re-setting unchanged values is common in game code and must count as no change.
            store.SetInt("cash", store.GetInt("cash"));
            store.SetFloat("volume", 0.5f);
            store.SetString("name", "driver");
            store.HasKey("name");
            store.EndFrame();
        }

        // Warm-up, so that first-call costs such as compiling the methods stay out of the measured
        // runs.
        for (int i = 0; i < 100; i++) SteadyFrame();
        // The least of three runs: the runtime's own one-off work (a method recompiled under load) can land
        // in any one run; an allocation per frame would show in all three.
        long allocated = long.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            // Counts this thread alone, so work on the writer thread does not enter the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10_000; i++) SteadyFrame();
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
        // An unchanged generation means that none of the repeated sets counted as a change.
        Assert.Equal(generation, store.Generation);
    }

    [Fact]
    public void A_failed_save_keeps_the_old_file_and_the_values_and_is_retried_by_Flush()
    {
        using var sink = new PathLogSink(_dir.Path);
        using var store = FilePreferenceStore.Open(_dir.Path);
        store.SetInt("n", 1);
        store.Flush();
        byte[] good = File.ReadAllBytes(_dir.File("prefs.json"));

        // A file where the data folder was makes every save fail, like a full disk does.
        string away = _dir.Path + ".away";
        Directory.Move(_dir.Path, away);
        // With a plain file under the folder's name, nothing can be created below that path.
        File.WriteAllText(_dir.Path, "in the way");
        store.SetInt("n", 2);
        store.Flush();
        store.SetInt("n", 3);
        store.EndFrame();
        store.Flush();

        Assert.Equal(good, File.ReadAllBytes(Path.Combine(away, "prefs.json")));
        Assert.Equal(3, store.GetInt("n"));
        // Several saves failed in a row, but the run of failures is reported once and not at each
        // attempt.
        Assert.Single(sink.Lines, l => l.Level == LogLevel.Warning);
        Assert.True(store.SavedGeneration < store.Generation);

        File.Delete(_dir.Path);
        Directory.Move(away, _dir.Path);
        // Nothing has changed since the failure, so this Flush writes only because the saved
        // generation still lags behind.
        store.Flush();

        Assert.Equal(store.Generation, store.SavedGeneration);
        Assert.Equal(3, ReadFileInt("prefs.json", "n"));
        // The backup is the last save that reached the disk. The value 2 was only ever in memory
        // and was replaced by 3.
        Assert.Equal(1, ReadFileInt("prefs.json.bak", "n"));
        Assert.Single(sink.Lines, l => l.Level == LogLevel.Warning);
    }

    /// <summary>
    /// Reads from disk without the store. A missing key or a value of another kind throws, which
    /// fails the calling test.
    /// </summary>
    private int ReadFileInt(string file, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(_dir.File(file)));
        return doc.RootElement.GetProperty("values").GetProperty(key).GetProperty("i").GetInt32();
    }
}
