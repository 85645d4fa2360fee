/*
 * Checks how the ad service behaves from its first frame on: order of SDK calls, first-play
 * window, interstitial gates, retries, unit ids, adapter states and shutdown. The tests work on
 * the Rig from AdsTestBase, which holds a runtime, an ad SDK with short fixed latencies and a
 * scheduler for the background job. A test that needs other settings or stored preferences calls
 * Use before Start, since Use disposes the current rig. After Start, Step and Run move the game
 * and job clocks together, so delays are counted in simulated frames.
 */
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Storage;
using CityHaul.Game.Ads;
using CityHaul.Game.App;
using CityHaul.Packages.Ads;
using CityHaul.Tests.Game;

namespace CityHaul.Tests.Ads;

/// <summary>
/// Rigs reset and replace static state such as AdManager.instance and HeavyJobScheduler. Sharing
/// one xUnit collection keeps these tests from running in parallel and overwriting each other's
/// service.
/// </summary>
[Collection(SingletonCollection.Name)]
public sealed class AdManagerStartTests : AdsTestBase
{

    [Fact]
    public void Start_sets_the_main_thread_option_first_then_consent_then_initialises_after_the_job()
    {
        var ads = Rig.Start();
        Rig.Step();
        Assert.Equal(
        [
            "RaiseAdEventsOnMainThread=True",
            "Northwind.user_consent=True",
            "Northwind.age_restricted_user=True",
            "Northwind.do_not_sell=True",
            "Bluepeak.gdpr.consent=True",
        ], Rig.Sdk.CallLog);
        Assert.True(ads.sdkInit!.IsPending);

        // The job takes 0.5 s; initialisation is delivered in the frame loop after it, also at time scale 0.
        Rig.Rt.Time.TimeScale = 0;
        while (true)
        {
            // Step moves the job clock before it runs the frame, so the frame in which the clock
            // reaches 0.5 s must already show Initialize, and the frames before it must not.
            Rig.Step();
            bool jobDone = Rig.Jobs.Now - DateTimeOffset.MinValue >= TimeSpan.FromSeconds(0.5);
            Assert.Equal(jobDone, Rig.Sdk.CallLog.Contains("Initialize"));
            if (jobDone) break;
        }
        Assert.False(ads.sdkInit.IsPending);
    }

    [Fact]
    public void The_first_play_window_opens_only_on_the_first_run_and_is_recorded_at_once()
    {
        var prefs = new MemoryPreferenceStore();
        var rig = Use(prefs: prefs, firstRun: true);
        var ads = rig.Start(m => m.firstTimeAdDelay = 30);
        rig.Step();
        Assert.True(ads.IsFirstTime);
        // The fallback of 1 would come back if nothing were stored, so a 0 proves that the service
        // has written the key by the end of its first frame.
        Assert.Equal(0, prefs.GetInt(PrefKeys.FirstTimePlay, 1));

        // Interstitials are refused inside the window even with an open gate and a loaded ad.
        rig.RunUntil(() => ads.InterGapEnd, 40);
        // The gate opens near 29.5 s and the window closes at 30 s. The request falls in the half
        // second between, with the gate open and an ad loaded, so the window alone explains the
        // refusal.
        Assert.NotNull(ads._interAd);
        var early = new Answers(rig.Rt);
        ads.ShowInterstitial(early.Callback);
        Assert.Equal([false], early.Values);

        rig.RunUntil(() => !ads.IsFirstTime, 2);
        Assert.InRange(rig.Rt.Time.Time, 30.0, 30.0 + 2 * AdsRig.Frame);
        var later = new Answers(rig.Rt);
        ads.ShowInterstitial(later.Callback);
        Assert.Empty(later.Values); // accepted

        // The next run of the same install never opens it.
        var again = Use(prefs: prefs, firstRun: true).Start();
        // firstRun: true keeps the rig from writing the key itself, so the 0 found now comes from
        // the first service. Use has also replaced Rig, so this frame runs the new one.
        Rig.Step();
        Assert.False(again.IsFirstTime);
    }

    /// <summary>
    /// The gaps are measured in game time, so a slower clock stretches the wait. At scale 0.5 the
    /// gates open after about 59 and 239 real seconds, which is why the limit below is 130 /
    /// timeScale, or 260 s.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void The_gates_open_half_a_second_short_of_each_gap_in_game_time(float timeScale)
    {
        var ads = Rig.Start();
        Rig.Step();
        double started = Rig.Rt.Time.Time;
        Assert.False(ads.InterGapEnd);
        Assert.False(ads.InterGapEnd2);
        Rig.Rt.Time.TimeScale = timeScale;

        double? first = null, second = null;
        Rig.RunUntil(() =>
        {
            if (ads.InterGapEnd && first == null) first = Rig.Rt.Time.Time - started;
            if (ads.InterGapEnd2 && second == null) second = Rig.Rt.Time.Time - started;
            return second != null;
        }, 130 / timeScale);
        // One frame of game time is the finest step the test can see; at scale 0.5 that is 1/120
        // s. The extra 1e-6 absorbs rounding in the summed clock.
        double frame = AdsRig.Frame * timeScale + 1e-6;
        Assert.InRange(first!.Value, 29.5 - 1e-6, 29.5 + frame);
        Assert.InRange(second!.Value, 119.5 - 1e-6, 119.5 + frame);
    }

    [Fact]
    public void At_time_scale_zero_no_gate_opens_no_retry_runs_and_the_window_stays_open()
    {
        var rig = Use(s => { s.Interstitial.Fill = 0; AdsRig.OneAdapter(s); }, firstRun: true);
        var ads = rig.Start(m => m.interIds = ["a", "b", "c"]);
        rig.RunUntil(() => rig.LoadsOf(AdFormat.Interstitial).Any(), 10);
        // Half a second covers the 0.2 s load latency but not the 5 s retry gap, so time stops
        // with a retry still to come.
        rig.Run(0.5);
        rig.Rt.Time.TimeScale = 0;
        int loads = rig.Sdk.LoadCount(AdFormat.Interstitial);

        rig.Run(300, dt: 0.1);
        Assert.False(ads.InterGapEnd);
        Assert.False(ads.InterGapEnd2);
        Assert.True(ads.IsFirstTime);
        Assert.Equal(loads, rig.Sdk.LoadCount(AdFormat.Interstitial));

        rig.Rt.Time.TimeScale = 1;
        rig.Run(30);
        Assert.True(ads.InterGapEnd);
        Assert.False(ads.IsFirstTime);
        Assert.True(rig.Sdk.LoadCount(AdFormat.Interstitial) > loads);
    }

    public static TheoryData<AdFormat, string, int, double> RetriedFormats => new()
    {
        { AdFormat.AppOpen, "app", 1, 5 },
        { AdFormat.AppOpen, "app", 3, 5 },
        { AdFormat.Banner, "banner", 2, 2 },
        { AdFormat.Banner, "box", 3, 2 },
        { AdFormat.Interstitial, "inter", 3, 5 },
        { AdFormat.Rewarded, "video", 1, 5 },
        { AdFormat.Rewarded, "video", 2, 5 },
    };

    /// <summary>
    /// With three interstitial ids that cannot fill, the attempts are inter-1, inter-2, inter-3,
    /// inter-3, each at least 5 game seconds after the one before.
    /// </summary>
    [Theory]
    [MemberData(nameof(RetriedFormats))]
    public void A_list_of_n_ids_gets_n_plus_one_attempts_the_last_id_twice(AdFormat format, string prefix, int n, double gap)
    {
        var rig = Use(s => { s.For(format).Fill = 0; AdsRig.OneAdapter(s); });
        string[] ids = [.. Enumerable.Range(1, n).Select(i => $"{prefix}-{i}")];
        rig.Start(m =>
        {
            switch (prefix)
            {
                case "app": m.appOpenIds = [.. ids]; break;
                case "banner": m.bannerIds = [.. ids]; break;
                case "box": m.customBannerIds = [.. ids]; break;
                case "inter": m.interIds = [.. ids]; break;
                default: m.rewardedIds = [.. ids]; break;
            }
        });
        // Leaves up to 10 s for the first attempt, n gaps for the retries and three more in which
        // a surplus attempt would show up. For n = 3 and a 5 s gap that is 40 s.
        rig.Run(10 + (n + 3) * gap);

        // The prefix filter drops loads from the other banner list, which keeps its single id from
        // Start and shares the format.
        var attempts = rig.LoadsOf(format).Where(l => l.AdUnitId.StartsWith(prefix + "-", StringComparison.Ordinal)).ToList();
        Assert.Equal([.. ids, ids[^1]], attempts.Select(a => a.AdUnitId));
        for (int i = 1; i < attempts.Count; i++)
            Assert.InRange(attempts[i].GameTime - attempts[i - 1].GameTime, gap, gap + 0.5); // plus the load's own latency
    }

    [Fact]
    public void With_test_ads_the_lists_are_never_read()
    {
        var ads = Rig.Start(m =>
        {
            m.useTestAds = true;
            m.appOpenIds = [];
            m.bannerIds = [];
            m.customBannerIds = [];
            m.interIds = [];
            m.rewardedIds = [];
        });
        Assert.Equal(TestAdUnits.AppOpen, AdManager.AppOpenId);
        Assert.Equal(TestAdUnits.Banner, AdManager.BannerId);
        Assert.Equal(TestAdUnits.Banner, AdManager.CustomBannerId);
        Assert.Equal(TestAdUnits.Interstitial, AdManager.InterstitialId);
        Assert.Equal(TestAdUnits.Rewarded, AdManager.VideoAdId);
        Rig.Run(9);
        Assert.NotNull(ads._interAd);
        Assert.Equal("Test Ad", ads._interAd!.Creative.Label);
    }

    [Theory]
    [InlineData(-3, "a")]
    [InlineData(0, "a")]
    [InlineData(1, "b")]
    [InlineData(2, "b")]
    [InlineData(9, "b")]
    public void Unit_ids_clamp_the_index_into_the_list(int index, string expected)
    {
        var ads = Rig.Start(m => m.interIds = ["a", "b"]);
        ads.interIdIndex = index;
        Assert.Equal(expected, AdManager.InterstitialId);
    }

    [Fact]
    public void Two_ready_adapters_run_each_scheduled_operation_twice()
    {
        var ads = Rig.Start();
        Rig.Run(9);
        var calls = Rig.Sdk.CallLog;
        Assert.Equal(2, Rig.Sdk.LoadCount(AdFormat.AppOpen)); // back to back, both complete
        Assert.Equal(2, calls.Count(c => c == "Create banner 320x50 at Top"));
        Assert.Equal(2, calls.Count(c => c == "Create banner 300x250 at Top"));
        // The second run of each operation replaced the first one's view or load before it was delivered.
        Assert.Equal(["banner-1", "box-1"], Rig.LoadedIds(AdFormat.Banner));
        Assert.Single(Rig.LoadsOf(AdFormat.Interstitial));
        Assert.Single(Rig.LoadsOf(AdFormat.Rewarded));
        // Four views were created, two strips and two boxes; a count of two shows that the
        // replaced ones are gone from the SDK.
        Assert.Equal(2, Rig.Sdk.Banners.Count);
        Assert.True(ads.IsSdkInitialized);
        // Both app-open loads completed; the later one is held, with the service's four handlers.
        Assert.Equal(4, ads.appOpenAd!.HandlerCount);
        Assert.False(ads.appOpenAd.IsDestroyed);
    }

    [Fact]
    public void No_ready_adapter_means_nothing_ever_loads()
    {
        var rig = Use(s => s.Adapters.ForEach(a => a.Ready = false));
        using var log = Log.Capture();
        var ads = rig.Start();
        rig.Run(15);
        Assert.Equal(2, log.Lines.Count(l => l == "Adapter not ready=>"));
        Assert.False(ads.IsSdkInitialized);
        Assert.Empty(rig.Sdk.LoadHistory);
        Assert.False(ads.IsVideoLoaded);
        var answers = new Answers(rig.Rt);
        ads.ShowRewardAd("DoubleReward", answers.Callback);
        Assert.Equal([false], answers.Values);
    }

    [Fact]
    public void A_second_copy_vanishes_without_quitting_and_destroying_the_service_quits()
    {
        var ads = Rig.Start();
        Rig.Step();
        var copy = Rig.Rt.CreateObject("Another AdManager");
        copy.AddComponent<AdManager>();
        Rig.Step();
        Assert.Same(ads, AdManager.instance);
        Assert.True(copy.IsDestroyed);
        Assert.False(Rig.Rt.Application.QuitRequested);

        ads.GameObject.Destroy();
        Rig.Step();
        Assert.True(Rig.Rt.Application.QuitRequested);
        // Three frames are far short of the 0.5 s job, so the wait ended because the service was
        // destroyed, not because the job finished.
        Assert.False(ads.sdkInit!.IsPending);
    }
}
