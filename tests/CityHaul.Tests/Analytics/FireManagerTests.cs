/*
 * Tests FireManager, a component that passes level, ad and custom events to an AnalyticsSdk once a
 * dependency check has succeeded. The tests finish that check by hand: Started leaves it pending,
 * while Ready completes it and awaits the start-up that follows. TestSink records what gets
 * through, or throws on demand to show which sends catch SDK failures. The static FireManager.inst
 * outlives a test, so it is cleared before and after each one.
 */
using System.Text.Json;
using CityHaul.Engine;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Storage;
using CityHaul.Game.Analytics;
using CityHaul.Packages.Analytics;
using CityHaul.Packages.CrashReporting;
using CityHaul.Tests.Game;

namespace CityHaul.Tests.Analytics;

/// <summary>Records into a memory sink; can be made to throw, and notes the thread of the login.</summary>
internal sealed class TestSink : IAnalyticsSink
{
    public readonly MemoryAnalyticsSink Memory = new();
    /// <summary>
    /// Lets a test block until the login has been written, whichever thread writes it.
    /// </summary>
    public readonly ManualResetEventSlim LoggedIn = new();
    /// <summary>
    /// Volatile because the test thread sets it while start-up may read it on a worker thread. Null
    /// means that writes succeed.
    /// </summary>
    public volatile string? Failure;
    public int LoginThread;

    public void Write(AnalyticsEvent analyticsEvent)
    {
        // Copies the field once, so the value tested and the message thrown are the same even if
        // another thread changes it.
        if (Failure is { } failure) throw new InvalidOperationException(failure);
        Memory.Write(analyticsEvent);
        if (analyticsEvent.Name == AnalyticsNames.EventLogin)
        {
            // Stored before the event is set, so a test woken by LoggedIn sees the right thread
            // id.
            LoginThread = Environment.CurrentManagedThreadId;
            LoggedIn.Set();
        }
    }

    public void SetUserProperty(DateTime timeUtc, string name, string value)
    {
        // Fails like Write, so the sign-up property sent at start-up can be made to fail as well.
        if (Failure is { } failure) throw new InvalidOperationException(failure);
        Memory.SetUserProperty(timeUtc, name, value);
    }
}

/// <summary>
/// xUnit runs the tests of one collection one after another, which is needed because they replace
/// the static instance.
/// </summary>
[Collection(SingletonCollection.Name)]
public sealed class FireManagerTests : IDisposable
{
    /// <summary>
    /// Preferences are kept in memory, so ad counts start from nothing in each test and do not
    /// reach the disk.
    /// </summary>
    private readonly Runtime _rt = new(new MemoryPreferenceStore());
    private readonly TestSink _sink = new();
    /// <summary>
    /// Stays pending until a test gives it a status or an exception, so the test decides when the
    /// check ends.
    /// </summary>
    private readonly TaskCompletionSource<DependencyStatus> _check = new();
    private readonly AnalyticsSdk _sdk;
    private readonly ScratchFolder _dir = new();
    private readonly CrashReporter _crash;

    public FireManagerTests()
    {
        // An instance left over from an earlier test would make the new component take itself for
        // a second copy and destroy itself.
        FireManager.inst = null;
        _sdk = new AnalyticsSdk(_sink) { DependencyCheck = () => _check.Task };
        _crash = new CrashReporter(_dir.Path, new LogRingBuffer());
    }

    public void Dispose()
    {
        _crash.Dispose();
        FireManager.inst = null;
        _dir.Dispose();
    }

    private AnalyticsEvent[] Events => _sink.Memory.Events;

    /// <summary>The service in its scene, past its first frame: the check is running.</summary>
    private FireManager Started()
    {
        // The callback supplies the test's SDK and reporter before the frame runs; without them
        // the component makes its own, which write to the data folder.
        var fm = _rt.CreateObject("Analytics").AddComponent<FireManager>(f =>
        {
            f.Sdk = _sdk;
            f.Crash = _crash;
        });
        _rt.Step(1 / 60.0);
        return fm;
    }

    private async Task<FireManager> Ready()
    {
        var fm = Started();
        _check.SetResult(DependencyStatus.Available);
        // Start-up continues off the main thread, so a send made without this wait could come too
        // early and be lost.
        await fm.DependencyContinuation!;
        return fm;
    }

    /// <summary>
    /// Each row gives a label, a send, and the event name and parameters expected from it. A lone
    /// tag becomes a parameter name with the value 0 in LevelUp and LevelStart, but the value of
    /// "level" in LevelEnd. For LevelStart with a number, the mode is the parameter name: (5,
    /// "city") gives city = 5, while an empty or null mode gives level = 5. The milestone rows set
    /// the stored count themselves, so they act the same on both calls.
    /// </summary>
    public static TheoryData<string, Action<FireManager>, string, Parameter[]> Sends => new()
    {
        { "LoginEvent()", f => f.LoginEvent(), "login", [] },
        { "LevelUp(tag)", f => f.LevelUp("city_level_3"), "level_up", [new("city_level_3", 0L)] },
        { "LevelUp(text, int)", f => f.LevelUp("score", 7), "level_up", [new("score", 7L)] },
        { "LevelUp(text, text)", f => f.LevelUp("mode", "city"), "level_up", [new("mode", "city")] },
        { "LevelStart(tag)", f => f.LevelStart("offroad_level_2"), "level_start", [new("offroad_level_2", 0L)] },
        { "LevelStart(text, int)", f => f.LevelStart("stage", -4), "level_start", [new("stage", -4L)] },
        { "LevelStart(number, mode)", f => f.LevelStart(5, "city"), "level_start", [new("city", 5L)] },
        { "LevelStart(number, empty)", f => f.LevelStart(5, ""), "level_start", [new("level", 5L)] },
        { "LevelStart(number, null)", f => f.LevelStart(5, null), "level_start", [new("level", 5L)] },
        { "LevelStart(number)", f => f.LevelStart(5), "level_start", [new("level", 5L)] },
        { "LevelEnd(tag)", f => f.LevelEnd("city_level_3"), "level_end", [new("level", "city_level_3")] },
        { "LevelEnd(text, int)", f => f.LevelEnd("time", 90), "level_end", [new("time", 90L)] },
        { "LevelEnd(text, text)", f => f.LevelEnd("cause", "timer"), "level_end", [new("cause", "timer")] },
        { "CustomEvent(name)", f => f.CustomEvent("Boost"), "Boost", [] },
        { "CustomEvent(app-open shown)", f => f.CustomEvent("Ads", "AppOpen", 0), "Ads", [new("AppOpen", 0.0)] },
        { "CustomEvent(name, param, float)", f => f.CustomEvent("Ads", "Inter", 1.5f), "Ads", [new("Inter", 1.5)] },
        { "CustomEvent(name, param, text)", f => f.CustomEvent("Ads", "Video", "DoubleReward"), "Ads", [new("Video", "DoubleReward")] },
        { "TestEvents()", f => f.TestEvents(), "Dummy", [] },
        { "10th interstitial", f => { f.Prefs.SetInt("FireInterAd", 9); f.InterSeen(); }, "InterstitalAds_10", [] },
        { "100th reward", f => { f.Prefs.SetInt("FireVideoAd", 99); f.VideoSeen(); }, "RewardedAds_100", [] },
        {
            "RevenuePaidEvent(2500 micros, interstitial)", f => f.RevenuePaidEvent(2500L, "USD", "", "Inter", "Admob"), "ad_impression",
            [new("ad_platform", "AppLovin"), new("ad_source", "Admob"), new("ad_unit_name", ""), new("ad_format", "Inter"), new("value", 2500.0), new("currency", "USD")]
        },
    };

    [Theory]
    [MemberData(nameof(Sends))]
    public async Task A_send_before_the_check_completes_is_lost_and_the_same_send_after_it_goes_out(
        string operation, Action<FireManager> send, string eventName, Parameter[] parameters)
    {
        var fm = Started();
        send(fm);
        Assert.Empty(Events);

        _check.SetResult(DependencyStatus.Available);
        await fm.DependencyContinuation!;
        // Only the login is there, so the early send was dropped and not queued for later.
        Assert.Equal(["login"], Events.Select(e => e.Name));

        send(fm);
        var sent = Events[^1];
        // Two events in all, the login and this one; the label names the failing row.
        Assert.True(Events.Length == 2, operation);
        Assert.Equal(eventName, sent.Name);
        Assert.Equal(parameters, sent.Parameters);
    }

    [Fact]
    public async Task Ready_analytics_starts_with_collection_the_sign_up_method_and_a_login_from_a_worker()
    {
        var fm = Started();
        Assert.False(fm.dependencyChecked);
        // Completes the check from the main thread, so the thread comparison below is a real test
        // of where start-up runs.
        _check.SetResult(DependencyStatus.Available);
        // Blocked on a wait handle, this thread cannot run the continuation itself.
        Assert.True(_sink.LoggedIn.Wait(TimeSpan.FromSeconds(30)));
        // The wait above only proves that the login was written; this one makes sure the rest of
        // start-up is done before its state is checked.
        await fm.DependencyContinuation!;

        Assert.NotEqual(_rt.MainThreadId, _sink.LoginThread);
        Assert.True(fm.dependencyChecked);
        Assert.True(_sdk.CollectionEnabled);
        Assert.Same(_sdk.DefaultInstance, fm.App);
        Assert.Equal(new Dictionary<string, string> { ["sign_up_method"] = "Google" }, _sink.Memory.UserProperties);
        var login = Assert.Single(Events);
        Assert.Equal(("login", 0), (login.Name, login.Parameters.Count));
        Assert.True(_crash.ReportUncaughtExceptionsAsFatal);
    }

    [Theory]
    [InlineData(DependencyStatus.Missing)]
    [InlineData(DependencyStatus.Disabled)]
    [InlineData(DependencyStatus.UpdateRequired)]
    [InlineData(DependencyStatus.Other)]
    [InlineData(null)] // the check itself failed
    public async Task Unavailable_analytics_sends_nothing_for_the_run_and_counts_nothing(DependencyStatus? result)
    {
        // Both counts are one short of a milestone, 10 and 25. If an ad were still counted, the
        // stored number would change and an event would be due.
        _rt.Prefs.SetInt("FireInterAd", 9);
        _rt.Prefs.SetInt("FireVideoAd", 24);
        var fm = Started();
        if (result is { } status) _check.SetResult(status);
        else _check.SetException(new IOException("no services"));
        // Does not throw even when the check failed, so the component has to deal with that
        // exception itself.
        await fm.DependencyContinuation!;

        fm.LevelUp("city_level_1");
        fm.LevelStart(1, "");
        fm.CustomEvent("Ads", "Inter", 0);
        fm.InterSeen();
        fm.VideoSeen();
        fm.RevenuePaidEvent(2500, "USD", "", "Inter", "Admob");

        Assert.False(fm.dependencyChecked);
        Assert.Empty(Events);
        Assert.Empty(_sink.Memory.UserProperties);
        Assert.False(_sdk.CollectionEnabled);
        Assert.Equal(9, _rt.Prefs.GetInt("FireInterAd"));
        Assert.Equal(24, _rt.Prefs.GetInt("FireVideoAd"));
        Assert.False(_crash.ReportUncaughtExceptionsAsFatal);
    }

    /// <summary>
    /// These sends catch the SDK's exception and log one line. The prefix depends on the path: the
    /// overload with a text value writes "Fire=&gt;", the others "Fire===&gt;". The milestone row
    /// starts from 24, so the next ad is the 25th and triggers a send.
    /// </summary>
    public static TheoryData<string, Action<FireManager>, string> Guarded => new()
    {
        { "CustomEvent(name)", f => f.CustomEvent("Boost"), "Fire===>sink down" },
        { "CustomEvent(name, param, float)", f => f.CustomEvent("Ads", "Inter", 0), "Fire===>sink down" },
        { "CustomEvent(name, param, text)", f => f.CustomEvent("Ads", "Inter", "Loaded"), "Fire=>sink down" },
        { "milestone", f => { f.Prefs.SetInt("FireInterAd", 24); f.InterSeen(); }, "Fire===>sink down" },
    };

    [Theory]
    [MemberData(nameof(Guarded))]
    public async Task Guarded_sends_log_the_sdk_failure_with_their_prefix_and_go_on(string operation, Action<FireManager> send, string line)
    {
        var fm = await Ready();
        // Set after Ready, so start-up succeeds and only the send under test fails. The capture
        // below starts later still, which keeps start-up lines out of it.
        _sink.Failure = "sink down";
        using var log = Log.Capture();
        send(fm);
        // The whole log must equal the one expected line, so a second message would fail the test
        // too.
        Assert.True(log.Lines.SequenceEqual([line]), $"{operation}: {string.Join(" | ", log.Lines)}");
    }

    /// <summary>
    /// These sends do not catch anything: an exception from the SDK reaches the caller, so game
    /// code calling them has to allow for it.
    /// </summary>
    public static TheoryData<string, Action<FireManager>> Unguarded => new()
    {
        { "LoginEvent()", f => f.LoginEvent() },
        { "LevelUp(tag)", f => f.LevelUp("city_level_1") },
        { "LevelStart(tag)", f => f.LevelStart("city_level_1") },
        { "LevelEnd(tag)", f => f.LevelEnd("city_level_1") },
        { "TestEvents()", f => f.TestEvents() },
        { "RevenuePaidEvent", f => f.RevenuePaidEvent(1, "USD", "", "Banner", "Admob") },
    };

    [Theory]
    [MemberData(nameof(Unguarded))]
    public async Task Other_sends_let_the_sdk_failure_through(string operation, Action<FireManager> send)
    {
        var fm = await Ready();
        _sink.Failure = "sink down";
        var e = Assert.Throws<InvalidOperationException>(() => send(fm));
        Assert.True(e.Message == "sink down", operation);
    }

    [Fact]
    public async Task A_failing_start_up_send_still_leaves_analytics_ready_and_crash_reports_on()
    {
        // Set before the check completes, so the property and the login sent at start-up both meet
        // a failing sink. Awaiting inside Ready must still not throw.
        _sink.Failure = "sink down";
        var fm = await Ready();
        Assert.True(fm.dependencyChecked);
        Assert.True(_crash.ReportUncaughtExceptionsAsFatal);
    }

    /// <summary>
    /// The last column is the count stored after 120 ads. Interstitial counting stops at 101, just
    /// past the last milestone, while the reward count goes on to 120.
    /// </summary>
    public static TheoryData<string, Action<FireManager>, string, string, int> Milestones => new()
    {
        { "interstitials", f => f.InterSeen(), "FireInterAd", "InterstitalAds_", 101 },
        { "rewards", f => f.VideoSeen(), "FireVideoAd", "RewardedAds_", 120 },
    };

    [Theory]
    [MemberData(nameof(Milestones))]
    public async Task Milestones_fire_on_the_10th_25th_50th_and_100th(string ads, Action<FireManager> seen, string key, string prefix, int storedAfter120)
    {
        var fm = await Ready();
        var fired = new List<(int Nth, string Event)>();
        // Runs past 100 to show that nothing more fires after the last milestone.
        for (int nth = 1; nth <= 120; nth++)
        {
            // Remembering the length ties each new event to the ad that caused it and leaves out
            // the login from start-up.
            int before = Events.Length;
            seen(fm);
            fired.AddRange(Events.Skip(before).Select(e => (nth, e.Name)));
            Assert.True(Events.Skip(before).All(e => e.Parameters.Count == 0), ads);
        }

        Assert.Equal([(10, prefix + "10"), (25, prefix + "25"), (50, prefix + "50"), (100, prefix + "100")], fired);
        Assert.Equal(storedAfter120, _rt.Prefs.GetInt(key));
    }

    [Fact]
    public async Task A_second_copy_vanishes_before_it_checks_anything()
    {
        var first = await Ready();
        // Added without an SDK or reporter. Left to run it would make its own, so the nulls below
        // prove that it stopped before that point.
        var second = _rt.CreateObject("Analytics (2)").AddComponent<FireManager>();
        _rt.Step(1 / 60.0);

        Assert.Same(first, FireManager.inst);
        Assert.True(second.GameObject.IsDestroyed);
        Assert.Null(second.Sdk);
        Assert.Null(second.DependencyContinuation);
        Assert.True(first.GameObject.IsPersistent);
    }

    [Fact]
    public async Task By_default_events_go_to_json_lines_in_the_data_folder_and_quitting_writes_them_out()
    {
        // Has to be set before the component starts, since the default event files and crash
        // folder are placed under it.
        _rt.Application.DataDirectory = _dir.Path;
        var fm = _rt.CreateObject("Analytics").AddComponent<FireManager>();
        try
        {
            _rt.Step(1 / 60.0);
            await fm.DependencyContinuation!;
            fm.LevelUp("city_level_1");
            // Quitting has to flush the sink; the lines are read back straight afterwards, with no
            // further frame.
            _rt.Application.Quit();

            // Files are read in name order through a helper that shares access, so a sink that
            // still has its file open does not block the read.
            var names = Directory.GetFiles(_dir.Sub("analytics"), "events-*.jsonl").Order()
                .SelectMany(ScratchFolder.ReadLines)
                .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString());
            // The order shows the start-up sequence: first the sign-up property, then the login,
            // then the game's own event.
            Assert.Equal([JsonLinesFileSink.UserPropertyLine, "login", "level_up"], names);
            Assert.Equal(_dir.Sub("crashes"), fm.Crash!.Folder);
        }
        finally
        {
            // This reporter was made by the component, so the class's Dispose does not cover it.
            // It may still be null if the test failed before start-up.
            fm.Crash?.Dispose();
        }
    }
}
