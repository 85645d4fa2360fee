/*
 * Exercises a simulated ads SDK inside a hand-stepped Runtime, from start-up and loading to
 * full-screen ads, banners, focus changes, consent and settings. Sdk builds it from quick settings
 * and normally runs half a second so that initialisation is over, LoadInterstitial fetches an ad
 * to show, and Run turns seconds into frames. Callbacks and events are delivered by the frame
 * loop, so a test has to run some frames between an action and the assert on its events. A second
 * class checks how settings are read from a JSON file.
 */
using System.Reactive.Concurrency;
using CityHaul.Engine;
using CityHaul.Packages.Ads;

namespace CityHaul.Tests.Ads;

public class MobileAdsTests
{
    private const double Dt = 1 / 60.0;
    private readonly Runtime _rt = new();

    /// <summary>
    /// The configure callback edits the settings before the SDK is built from them. Pass initialise
    /// as false to watch the start-up itself or to act before it.
    /// </summary>
    private MobileAds Sdk(Action<AdsSettings>? configure = null, bool initialise = true)
    {
        var s = AdsRig.Quick();
        configure?.Invoke(s);
        var sdk = MobileAds.For(_rt, s);
        // Set before Initialize, because the initialisation callback follows this option too.
        sdk.RaiseAdEventsOnMainThread = true;
        if (initialise)
        {
            sdk.Initialize(_ => { });
            Run(0.5);
        }
        return sdk;
    }

    /// <summary>
    /// Rounds up, so the time run is not cut short: 0.01 s is 0.6 of a frame and runs one whole
    /// frame.
    /// </summary>
    private void Run(double seconds) => _rt.StepFrames((int)Math.Ceiling(seconds / Dt), Dt);

    private InterstitialAd LoadInterstitial(MobileAds sdk, string id = "inter-1")
    {
        InterstitialAd? ad = null;
        LoadAdError? error = null;
        InterstitialAd.Load(sdk, id, new AdRequest.Builder().Build(), (a, e) => (ad, error) = (a, e));
        Run(1);
        // Stops the test here when the load reports an error, rather than handing back a null ad
        // that fails somewhere later.
        Assert.Null(error);
        return ad!;
    }

    [Fact]
    public void Initialisation_reports_each_adapter_in_order_after_its_latency()
    {
        // One adapter is made to stay unready, to show that initialisation still completes and
        // reports it as NotReady.
        var sdk = Sdk(s => s.Adapters[1].Ready = false, initialise: false);
        InitializationStatus? status = null;
        sdk.Initialize(st => status = st);
        // The two runs bracket the latency: no answer after 0.05 s, an answer by 0.25 s.
        Run(0.05);
        Assert.Null(status);
        Run(0.2);
        Assert.NotNull(status);
        Assert.True(sdk.IsInitialized);
        Assert.Equal([AdapterState.Ready, AdapterState.NotReady], status!.AdapterStatusMap.Select(kv => kv.Value.InitializationState));
        Assert.Equal(sdk.Settings.Adapters.Select(a => a.Name), status.AdapterStatusMap.Select(kv => kv.Key));
    }

    /// <summary>A scheduler that only runs what it was given when the test says so.</summary>
    private sealed class HeldScheduler : IScheduler
    {
        public readonly List<Action> Held = [];
        public DateTimeOffset Now => DateTimeOffset.UnixEpoch;
        public IDisposable Schedule<TState>(TState state, Func<IScheduler, TState, IDisposable> action)
        {
            // Wraps the work and its state in a closure and only stores it, so the number held
            // tells how many deliveries were sent to this scheduler.
            Held.Add(() => action(this, state));
            return System.Reactive.Disposables.Disposable.Empty;
        }
        /// <summary>
        /// Both timed overloads drop the due time, so delayed work is held and counted like
        /// immediate work.
        /// </summary>
        public IDisposable Schedule<TState>(TState state, TimeSpan dueTime, Func<IScheduler, TState, IDisposable> action) => Schedule(state, action);
        public IDisposable Schedule<TState>(TState state, DateTimeOffset dueTime, Func<IScheduler, TState, IDisposable> action) => Schedule(state, action);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Events_reach_the_frame_loop_only_with_the_main_thread_option(bool onMainThread)
    {
        // Built without the Sdk helper, which would turn the option on and initialise before the
        // platform scheduler could be swapped.
        var sdk = MobileAds.For(_rt, AdsRig.Quick());
        var platform = new HeldScheduler();
        sdk.PlatformThread = platform;
        sdk.RaiseAdEventsOnMainThread = onMainThread;
        bool done = false;
        sdk.Initialize(_ => done = true);
        Run(0.5);
        // With the option off, the callback goes to the platform scheduler, which holds it: done
        // stays false and one item waits. With it on, the frame loop runs the callback and the
        // platform scheduler gets nothing.
        Assert.Equal(onMainThread, done);
        Assert.Equal(onMainThread ? 0 : 1, platform.Held.Count);
    }

    [Fact]
    public void Loads_follow_the_seed_so_a_run_repeats()
    {
        // Builds a runtime and SDK of its own on each call, so two runs have only the seed in
        // common.
        static List<string> Outcomes(int seed)
        {
            var rt = new Runtime();
            var s = AdsRig.Quick();
            s.Seed = seed;
            // Half the loads may fail and latency may reach 2 s, so the seed decides both the
            // outcome and the frame. Each entry records both, which makes the comparison of two
            // runs cover timing as well.
            s.Interstitial.Fill = 0.5;
            s.Interstitial.MaxLatency = 2;
            var sdk = MobileAds.For(rt, s);
            sdk.RaiseAdEventsOnMainThread = true;
            sdk.Initialize(_ => { });
            rt.StepFrames(30, Dt);
            var got = new List<string>();
            for (int i = 0; i < 20; i++)
                InterstitialAd.Load(sdk, "inter-1", new AdRequest.Builder().Build(),
                    (ad, e) => got.Add(ad != null ? ad.Creative.Id + "@" + rt.Time.FrameCount : "fail@" + rt.Time.FrameCount));
            // 200 frames are 3.3 s, more than the longest latency of 2 s, so all 20 loads have
            // been answered by then.
            rt.StepFrames(200, Dt);
            return got;
        }

        var first = Outcomes(42);
        Assert.Equal(20, first.Count);
        Assert.Equal(first, Outcomes(42));
        // A mix of failures and fills is required, since two runs with one constant outcome would
        // match whatever the seed did.
        Assert.Contains(first, o => o.StartsWith("fail", StringComparison.Ordinal));
        Assert.Contains(first, o => !o.StartsWith("fail", StringComparison.Ordinal));
    }

    [Fact]
    public void Test_ids_always_fill_and_are_labelled()
    {
        // With no fill and certain failure, an ordinary id cannot load, so the ad below can only
        // come from the special treatment of test ids.
        var sdk = Sdk(s => { s.Interstitial.Fill = 0; s.Interstitial.LoadFailure = 1; });
        var errors = new List<LoadAdError>();
        InterstitialAd.Load(sdk, "inter-1", new AdRequest.Builder().Build(), (_, e) => errors.Add(e!));
        // The run inside this helper also delivers the answer to the ordinary load above.
        var test = LoadInterstitial(sdk, TestAdUnits.Interstitial);
        Assert.Single(errors);
        Assert.Equal("Test Ad", test.Creative.Label);
        Assert.True(test.IsTest);
    }

    /// <summary>
    /// The first case has no load failure but nothing to fill with; the second fails the load
    /// although the fill is certain. Each error code is thereby tied to one setting.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.0, AdError.NoFill)]
    [InlineData(1.0, 1.0, AdError.NetworkError)]
    public void Failed_loads_say_why(double loadFailure, double fill, int code)
    {
        var sdk = Sdk(s => { s.Rewarded.LoadFailure = loadFailure; s.Rewarded.Fill = fill; });
        LoadAdError? error = null;
        RewardedAd.Load(sdk, "video-1", new AdRequest.Builder().Build(), (_, e) => error = e);
        Run(1);
        Assert.Equal(code, error!.Code);
    }

    [Fact]
    public void Loads_before_initialisation_fail()
    {
        // Loading too early does not throw: the error arrives through the callback, like that of
        // any other failed load.
        var sdk = Sdk(initialise: false);
        LoadAdError? error = null;
        AppOpenAd.Load(sdk, "app-1", null, new AdRequest.Builder().Build(), (_, e) => error = e);
        Run(1);
        Assert.Equal(AdError.InternalError, error!.Code);
    }

    [Fact]
    public void A_shown_interstitial_blocks_input_counts_down_and_reports_in_order()
    {
        var sdk = Sdk();
        var ad = LoadInterstitial(sdk);
        var events = new List<string>();
        ad.FullScreenContentOpened += () => events.Add("opened");
        ad.ImpressionRecorded += () => events.Add("impression");
        ad.Paid += v => events.Add($"paid {v.Value} {v.CurrencyCode}");
        ad.FullScreenContentClosed += () => events.Add("closed");

        Assert.True(ad.CanShowAd());
        ad.Show();
        Assert.Empty(events); // queued, not raised inside Show
        // Input is blocked inside Show itself, before any event is delivered, so the game gets no
        // input in the frames between.
        Assert.True(_rt.Input.Blocked);
        Assert.False(ad.CanShowAd());
        var p = sdk.Presentation!;
        // A refused Close returns false and leaves the ad up; the same presentation is closed
        // successfully further down.
        Assert.False(p.Close()); // countdown still running
        Run(1.05);
        Assert.True(p.CanClose);
        Assert.True(p.Close());
        // Close gives input back at once, while the closed event still waits for the next frames.
        Assert.False(_rt.Input.Blocked);
        Run(0.1);
        Assert.Equal(["opened", "impression", "paid 2500 USD", "closed"], events);
    }

    [Fact]
    public void The_countdown_runs_at_time_scale_zero()
    {
        var sdk = Sdk();
        var ad = LoadInterstitial(sdk);
        // Time is stopped only after the load, so the countdown is the one thing that has to run
        // on unscaled time.
        _rt.Time.TimeScale = 0;
        ad.Show();
        Run(1.05);
        Assert.True(sdk.Presentation!.CanClose);
    }

    /// <summary>
    /// The two times lie just either side of the video's full length, so the reward turns on
    /// reaching the end.
    /// </summary>
    [Theory]
    [InlineData(2.9, false)]
    [InlineData(3.1, true)]
    public void A_rewarded_video_pays_only_when_watched_to_the_end(double watched, bool rewarded)
    {
        var sdk = Sdk();
        RewardedAd? ad = null;
        RewardedAd.Load(sdk, "video-1", new AdRequest.Builder().Build(), (a, _) => ad = a);
        Run(1);
        int rewards = 0;
        bool closed = false;
        ad!.FullScreenContentClosed += () => closed = true;
        ad.Show(_ => rewards++);
        Run(watched);
        // A rewarded video may be closed early; that costs the reward, but the closed event is
        // still raised.
        Assert.True(sdk.Presentation!.Close());
        Run(0.2);
        Assert.Equal(rewarded ? 1 : 0, rewards);
        Assert.True(closed);
    }

    [Fact]
    public void One_full_screen_ad_at_a_time_and_the_waiting_one_stays_showable()
    {
        var sdk = Sdk();
        var first = LoadInterstitial(sdk);
        var second = LoadInterstitial(sdk);
        AdError? failure = null;
        second.FullScreenContentFailed += e => failure = e;
        first.Show();
        // A second Show while an ad is up does not throw or replace it; the refusal arrives as an
        // event.
        second.Show();
        Run(0.1);
        Assert.Equal(AdError.AnotherAdShowing, failure!.Code);
        Assert.Same(first, sdk.Presentation!.Ad);
        // The refused ad was not used up and can be shown later, unlike an ad that fails to open.
        Assert.True(second.CanShowAd());
    }

    [Fact]
    public void Open_failures_use_the_ad_up()
    {
        var sdk = Sdk(s => s.Interstitial.OpenFailure = 1);
        var ad = LoadInterstitial(sdk);
        AdError? failure = null;
        ad.FullScreenContentFailed += e => failure = e;
        ad.Show();
        Run(0.1);
        Assert.NotNull(failure);
        // A failed open must leave nothing behind: no presentation, no blocked input, and an ad
        // that cannot be tried again.
        Assert.Null(sdk.Presentation);
        Assert.False(_rt.Input.Blocked);
        Assert.False(ad.CanShowAd());
    }

    [Fact]
    public void A_destroyed_ad_on_screen_stays_up_and_a_removed_handler_hears_nothing()
    {
        var sdk = Sdk();
        var ad = LoadInterstitial(sdk);
        int closed = 0;
        // A named local function, so that += and -= refer to the same handler; a lambda written
        // out twice would not be removed.
        void OnClosed() => closed++;
        ad.FullScreenContentClosed += OnClosed;
        ad.Show();
        ad.Destroy();
        Assert.NotNull(sdk.Presentation);
        Run(1.1);
        // Close only queues the event. The handlers are looked up at delivery, which is why one
        // removed in between is not called.
        sdk.Presentation!.Close();
        ad.FullScreenContentClosed -= OnClosed; // removed after the close but before its delivery
        Run(0.1);
        Assert.Equal(0, closed);
    }

    [Fact]
    public void A_banner_shows_itself_when_loaded_and_pays_after_being_visible_a_while()
    {
        var sdk = Sdk();
        var view = new BannerView(sdk, "banner-1", AdSize.Banner, AdPosition.BottomLeft);
        var paid = new List<AdValue>();
        bool loaded = false;
        view.Loaded += () => loaded = true;
        view.Paid += paid.Add;
        view.LoadAd(new AdRequest.Builder().Build());
        Assert.False(view.IsShowingAd);
        // Long enough for the load, but too short for the banner to earn its impression, as the
        // empty list after hiding shows.
        Run(0.3);
        Assert.True(loaded);
        Assert.True(view.IsShowingAd);
        view.Hide();
        // Far longer than the 0.6 s that is enough once the banner is visible, so hidden time
        // clearly does not count.
        Run(2);
        Assert.Empty(paid); // hidden: no impression
        view.Show();
        Run(0.6);
        Assert.Equal([new AdValue(250, "USD")], paid);
        Assert.Contains(view, sdk.Banners);
        view.Destroy();
        Assert.DoesNotContain(view, sdk.Banners);
    }

    [Fact]
    public void A_destroyed_banner_drops_its_pending_answer()
    {
        var sdk = Sdk();
        var view = new BannerView(sdk, "banner-1", AdSize.MediumRectangle, AdPosition.Center);
        bool heard = false;
        // Either answer sets the flag, so the test holds whether the load would have filled or
        // failed.
        view.Loaded += () => heard = true;
        view.LoadFailed += _ => heard = true;
        view.LoadAd(new AdRequest.Builder().Build());
        view.Destroy();
        Run(1);
        Assert.False(heard);
    }

    [Fact]
    public void Focus_changes_become_background_and_foreground()
    {
        var sdk = Sdk();
        var states = new List<AppState>();
        sdk.AppStateChanged += states.Add;
        // Both changes happen without a frame between them, which shows that they are queued
        // separately and not merged into the final state.
        _rt.Application.SetFocus(false);
        _rt.Application.SetFocus(true);
        Assert.Empty(states);
        Run(0.05);
        Assert.Equal([AppState.Background, AppState.Foreground], states);
    }

    [Fact]
    public void Consent_calls_are_recorded_in_order()
    {
        var sdk = Sdk(initialise: false);
        sdk.FirstNetwork.SetHasUserConsent(true);
        sdk.FirstNetwork.SetDoNotSell(false);
        sdk.SecondNetwork.SetMetaData("gdpr.consent", true);
        Assert.Equal([new ConsentSignal("Northwind", "user_consent", true), new ConsentSignal("Northwind", "do_not_sell", false)], sdk.FirstNetwork.Signals);
        Assert.True(sdk.SecondNetwork.MetaData["gdpr.consent"]);
        // Null means that no signal was given, which is kept apart from an explicit false.
        Assert.Null(sdk.FirstNetwork.IsAgeRestrictedUser);
    }
}

/// <summary>
/// Reads real files, so each test gets a folder with a unique name, made in the constructor and
/// deleted in Dispose, which xUnit calls after each test.
/// </summary>
public class AdsSettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cityhaul-adsjson-" + Guid.NewGuid().ToString("N"));

    public AdsSettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void The_data_folder_file_sets_what_it_names_and_keeps_the_rest()
    {
        // The comment and the trailing comma are not strict JSON; the reader must accept both. Two
        // values need correcting: openFailure 2 is brought down to 1, and maxLatency 1 is raised
        // to the minLatency of 3.
        File.WriteAllText(Path.Combine(_dir, AdsSettings.FileName), """
            {
              // a hand-edited file
              "seed": 99,
              "adapters": [ { "name": "only", "ready": false } ],
              "rewardedLength": 5,
              "interstitial": { "fill": 0.25, "openFailure": 2, "minLatency": 3, "maxLatency": 1 },
            }
            """);
        var rt = new Runtime();
        // Must be set before For, which reads the settings from this folder when none are passed
        // in.
        rt.Application.DataDirectory = _dir;
        var s = MobileAds.For(rt).Settings;
        Assert.Equal(99, s.Seed);
        // The list in the file replaces the default adapters instead of adding to them.
        Assert.Equal("only", Assert.Single(s.Adapters).Name);
        Assert.False(s.Adapters[0].Ready);
        Assert.Equal(5, s.RewardedLength);
        Assert.Equal(0.25, s.Interstitial.Fill);
        Assert.Equal(1, s.Interstitial.OpenFailure); // clamped
        Assert.Equal(3, s.Interstitial.MaxLatency); // never below the minimum
        Assert.Equal(1.0, s.Rewarded.Fill); // untouched section keeps its defaults
        Assert.Equal(new AdsSettings().InitLatency, s.InitLatency);
    }

    [Fact]
    public void A_broken_file_is_reported_and_the_defaults_are_used()
    {
        // The text breaks off after the key, so parsing fails; loading must log that and return
        // defaults, not throw.
        File.WriteAllText(Path.Combine(_dir, AdsSettings.FileName), "{ \"seed\": ");
        using var log = CityHaul.Engine.Diagnostics.Log.Capture();
        var s = AdsSettings.LoadOrDefault(_dir);
        Assert.Equal(new AdsSettings().Seed, s.Seed);
        Assert.Equal(2, s.Adapters.Count);
        Assert.Contains(log.Lines, l => l.Contains("ads.json"));
    }
}
