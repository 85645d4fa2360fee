using System.Reactive.Concurrency;
using CityHaul.Engine;
using CityHaul.Engine.Storage;
using CityHaul.Game.Ads;
using CityHaul.Game.Analytics;
using CityHaul.Game.App;
using CityHaul.Packages.Ads;
using CityHaul.Packages.Analytics;
using CityHaul.Packages.CrashReporting;

namespace CityHaul.Tests.Ads;

/// <summary>
/// A runtime with the ads stand-in and an <see cref="AdManager"/>, on the fixed clock. The background job runs
/// on a <see cref="HistoricalScheduler"/> that every frame moves on by the frame's real time, so nothing
/// waits on a real timer. By default the first-play window is already used up and every id fills.
/// </summary>
public sealed class AdsRig : IDisposable
{
    public const double Frame = 1 / 60.0;
    private readonly IScheduler _previousJobs;
    private CrashReporter? _crash;
    private string? _crashDir;

    public AdsRig(Action<AdsSettings>? sdk = null, IPreferenceStore? prefs = null, bool firstRun = false)
    {
        AdManager.instance = null;
        FireManager.inst = null;
        _previousJobs = AdManager.HeavyJobScheduler;
        AdManager.HeavyJobScheduler = Jobs;
        Prefs = prefs ?? new MemoryPreferenceStore();
        if (!firstRun) Prefs.SetInt(PrefKeys.FirstTimePlay, 0);
        Rt = new Runtime(Prefs);
        Rt.Application.DataDirectory = Path.Combine(Path.GetTempPath(), "cityhaul-ads-none");
        Settings = Quick();
        sdk?.Invoke(Settings);
        Sdk = MobileAds.For(Rt, Settings);
    }

    public Runtime Rt { get; }
    public IPreferenceStore Prefs { get; }
    public HistoricalScheduler Jobs { get; } = new();
    public AdsSettings Settings { get; }
    public MobileAds Sdk { get; }
    public AdManager Ads { get; private set; } = null!;
    public MemoryAnalyticsSink? Events { get; private set; }

    /// <summary>Short, fixed latencies and two ready adapters.</summary>
    public static AdsSettings Quick()
    {
        var s = new AdsSettings { Seed = 1, InitLatency = 0.1, InterstitialCloseDelay = 1, RewardedLength = 3, BannerImpressionDelay = 0.5 };
        foreach (var f in new[] { s.AppOpen, s.Banner, s.Interstitial, s.Rewarded })
        {
            f.MinLatency = 0.2;
            f.MaxLatency = 0.2;
        }
        return s;
    }

    public static void OneAdapter(AdsSettings s) => s.Adapters.RemoveAt(1);

    /// <summary>The analytics service with an in-memory sink, ready before the ad service starts.</summary>
    public AdsRig WithAnalytics()
    {
        Events = new MemoryAnalyticsSink();
        _crashDir = Path.Combine(Path.GetTempPath(), "cityhaul-ads-crash-" + Guid.NewGuid().ToString("N"));
        _crash = new CrashReporter(_crashDir, new LogRingBuffer());
        var fm = Rt.CreateObject("Analytics").AddComponent<FireManager>(f =>
        {
            f.Sdk = new AnalyticsSdk(Events);
            f.Crash = _crash;
        });
        Rt.Step(0);
        fm.DependencyContinuation!.Wait();
        Assert.True(fm.dependencyChecked);
        Events.Clear();
        return this;
    }

    /// <summary>Adds the service with one id per list (unless <paramref name="configure"/> says otherwise).</summary>
    public AdManager Start(Action<AdManager>? configure = null)
    {
        Ads = Rt.CreateObject("AdManager").AddComponent<AdManager>(m =>
        {
            m.appOpenIds = ["app-1"];
            m.bannerIds = ["banner-1"];
            m.customBannerIds = ["box-1"];
            m.interIds = ["inter-1"];
            m.rewardedIds = ["video-1"];
            configure?.Invoke(m);
        });
        return Ads;
    }

    /// <summary>One frame of <paramref name="dt"/> real seconds; the background job's clock moves with it.</summary>
    public void Step(double dt = Frame)
    {
        Jobs.AdvanceBy(TimeSpan.FromSeconds(dt));
        Rt.Step(dt);
    }

    /// <summary>Frames of <paramref name="dt"/> for <paramref name="seconds"/> of real time.</summary>
    public void Run(double seconds, double dt = Frame)
    {
        int frames = (int)Math.Ceiling(seconds / dt - 1e-9);
        for (int i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Steps until <paramref name="done"/> holds; fails after <paramref name="maxSeconds"/> of real time.</summary>
    public void RunUntil(Func<bool> done, double maxSeconds = 60, double dt = Frame)
    {
        for (double t = 0; !done(); t += dt)
        {
            if (t > maxSeconds) Assert.Fail($"Not reached within {maxSeconds} s.");
            Step(dt);
        }
    }

    /// <summary>Started, initialised and every full-screen format loaded.</summary>
    public AdManager Ready(Action<AdManager>? configure = null)
    {
        Start(configure);
        RunUntil(() => Ads._interAd != null && Ads._rewardedAd != null && Ads.appOpenAd != null, 20);
        return Ads;
    }

    public IEnumerable<AdLoadRecord> LoadsOf(AdFormat format) => Sdk.LoadHistory.Where(l => l.Format == format);

    public string[] LoadedIds(AdFormat format, string? prefix = null) =>
        [.. LoadsOf(format).Select(l => l.AdUnitId).Where(id => prefix == null || id.StartsWith(prefix, StringComparison.Ordinal))];

    public AnalyticsEvent[] Revenue => Events!.Events.Where(e => e.Name == FireManager.RevenueEvent).ToArray();

    public void Dispose()
    {
        AdManager.HeavyJobScheduler = _previousJobs;
        AdManager.instance = null;
        FireManager.inst = null;
        _crash?.Dispose();
        if (_crashDir != null && Directory.Exists(_crashDir))
        {
            try { Directory.Delete(_crashDir, true); }
            catch (IOException) { }
        }
    }
}

/// <summary>A completion callback that remembers every answer and the thread it came on.</summary>
public sealed class Answers(Runtime rt)
{
    public readonly List<bool> Values = [];
    public bool OffMainThread;
    public Action<bool>? Then;

    public void Callback(bool value)
    {
        if (Environment.CurrentManagedThreadId != rt.MainThreadId) OffMainThread = true;
        Values.Add(value);
        Then?.Invoke(value);
    }

    public bool? Single => Values.Count == 1 ? Values[0] : null;
}

/// <summary>Tests on one rig at a time; <see cref="Use"/> swaps in one with other SDK settings.</summary>
public abstract class AdsTestBase : IDisposable
{
    protected AdsRig Rig { get; private set; } = new();

    protected AdsRig Use(Action<AdsSettings>? sdk = null, IPreferenceStore? prefs = null, bool firstRun = false)
    {
        Rig.Dispose();
        return Rig = new AdsRig(sdk, prefs, firstRun);
    }

    public void Dispose() => Rig.Dispose();
}
