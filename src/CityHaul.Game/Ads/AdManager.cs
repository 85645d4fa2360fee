using System.Reactive.Concurrency;
using System.Reactive.Linq;
using System.Reactive.Subjects;
using CityHaul.Engine;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Platform;
using CityHaul.Game.Analytics;
using CityHaul.Game.App;
using CityHaul.Packages.Ads;
using CityHaul.Packages.Reactive;

namespace CityHaul.Game.Ads;

/// <summary>
/// The ad service: one persistent object from the splash scene on. It owns every ad object (one app-open ad,
/// the standard and the custom banner, one interstitial, one rewarded video), the unit ids, the pacing and the
/// retries. Everything runs on the main thread: lifecycle, delayed calls, deferred SDK calls and SDK events.
/// <para>
/// Ad completion callbacks (interstitials and rewarded videos) are answered exactly once per request:
/// refusals at once, before the request returns; accepted requests later, on the main thread. A request that
/// comes while one of the same format is still unanswered is refused at once and leaves that one alone.
/// </para>
/// </summary>
public sealed partial class AdManager : Component
{
    /// <summary>Where <see cref="heavyMethod"/> waits; replace it before the service is made (tests).</summary>
    public static IScheduler HeavyJobScheduler { get; set; } = TaskPoolScheduler.Default;

    public static AdManager? instance;

    // Settings (scene values) --------------------------------------------------
    public bool useTestAds;
    public int firstTimeAdDelay = 30;
    public List<string> appOpenIds = [];
    public ScreenOrientation? appOrientation;
    public AdPosition bannerPosition = AdPosition.Top;
    public List<string> bannerIds = [];
    public AdPosition customBannerPos = AdPosition.Top;
    public List<string> customBannerIds = [];
    public List<string> interIds = [];
    public int interGap = 30;
    public int interGap2 = 120;
    public List<string> rewardedIds = [];

    // State -------------------------------------------------------------------
    internal bool isFirstTime;
    internal bool isSdkInitialized;

    /// <summary>The one-off background job every deferred SDK call waits for: 0.5 s, then 10. Remembered.</summary>
    internal readonly IObservable<int> heavyMethod = StartHeavyMethod(HeavyJobScheduler);

    internal PendingCall? sdkInit;
    internal int appOpenIndex, bannerIndex, custBanIndex, interIdIndex, videoIdIndex;
    internal AppOpenAd? appOpenAd;
    internal BannerView? _bannerView, _custBannerView;
    internal InterstitialAd? _interAd;
    internal RewardedAd? _rewardedAd;
    internal PendingCall? bannerReqDis, custBannerReqDis, interReqDis, interShowDis, videoReqDis, videoShowDis;
    internal bool interGapEnd = true, interGapEnd2 = true;
    internal Action<bool>? InterCallback, rewardCallback;

    // For the debug panel: game time at which each pending opening is due.
    internal double gapEndsAt, gap2EndsAt, firstTimeEndsAt;
    internal bool consentSent;

    private MobileAds? _sdk;
    private FrameScheduler? _mainThread;

    /// <summary>The SDK stand-in this service drives.</summary>
    public MobileAds Sdk => _sdk ??= MobileAds.For(Runtime);

    private FrameScheduler MainThread => _mainThread ??= FrameScheduler.For(Runtime);

    /// <summary>Inside the first-play window (interstitials withheld).</summary>
    public bool IsFirstTime => isFirstTime;

    /// <summary>At least one mediation adapter has reported ready.</summary>
    public bool IsSdkInitialized => isSdkInitialized;

    public bool InterGapEnd => interGapEnd;
    public bool InterGapEnd2 => interGapEnd2;

    private static IObservable<int> StartHeavyMethod(IScheduler scheduler)
    {
        var result = new AsyncSubject<int>();
        Observable.Timer(TimeSpan.FromSeconds(0.5), scheduler).Select(_ => 10).Subscribe(result);
        return result.AsObservable();
    }

    // Unit ids ----------------------------------------------------------------

    public static string AppOpenId => PickId(TestAdUnits.AppOpen, static m => (m.appOpenIds, m.appOpenIndex));
    public static string BannerId => PickId(TestAdUnits.Banner, static m => (m.bannerIds, m.bannerIndex));
    public static string CustomBannerId => PickId(TestAdUnits.Banner, static m => (m.customBannerIds, m.custBanIndex));
    public static string InterstitialId => PickId(TestAdUnits.Interstitial, static m => (m.interIds, m.interIdIndex));
    public static string VideoAdId => PickId(TestAdUnits.Rewarded, static m => (m.rewardedIds, m.videoIdIndex));

    /// <summary>The test id when the switch is on, else the list entry at the index clamped into the list
    /// (empty when there is no service or the list is empty, which the SDK refuses as an invalid request).</summary>
    private static string PickId(string testId, Func<AdManager, (List<string>? Ids, int Index)> select)
    {
        var m = instance;
        if (m == null) return "";
        if (m.useTestAds) return testId;
        var (ids, index) = select(m);
        if (ids == null || ids.Count == 0) return "";
        return ids[Math.Clamp(index, 0, ids.Count - 1)] ?? "";
    }

    /// <summary>The id-list retry: while the index is below the list's length, move on and try again later.</summary>
    private bool RetryWithNextId(ref int index, List<string>? ids, string operation, float delay)
    {
        if (index >= (ids?.Count ?? 0)) return false;
        index++;
        Invoke(operation, delay);
        return true;
    }

    // Lifecycle ---------------------------------------------------------------

    protected override void Awake()
    {
        if (!PersistentService.Claim(this, ref instance)) return;
        _ = Sdk;
        _ = MainThread;
    }

    protected override void Start()
    {
        // First-play window: only the run that finds the key unset (or 1) gets it.
        isFirstTime = Prefs.GetInt(PrefKeys.FirstTimePlay, PrefKeys.DefaultFirstTimePlay) == 1;
        if (isFirstTime)
        {
            Prefs.SetInt(PrefKeys.FirstTimePlay, 0);
            Invoke(nameof(EndFirstTime), firstTimeAdDelay);
            firstTimeEndsAt = Time.Time + Math.Max(0, firstTimeAdDelay);
        }

        // Before any other SDK call.
        Sdk.RaiseAdEventsOnMainThread = true;

        Sdk.FirstNetwork.SetHasUserConsent(true);
        Sdk.FirstNetwork.SetIsAgeRestrictedUser(true);
        Sdk.FirstNetwork.SetDoNotSell(true);
        Sdk.SecondNetwork.SetMetaData("gdpr.consent", true);
        consentSent = true;

        sdkInit = Deferred("initialise", () => Sdk.Initialize(OnInitializationComplete));

        interGapEnd = false;
        interGapEnd2 = false;
        RearmGapTimers();
    }

    public void EndFirstTime()
    {
        isFirstTime = false;
        Prefs.SetInt(PrefKeys.FirstTimePlay, 0);
    }

    private void OnInitializationComplete(InitializationStatus status)
    {
        foreach (var entry in status.AdapterStatusMap)
        {
            switch (entry.Value.InitializationState)
            {
                case AdapterState.NotReady:
                    Log.Info("Adapter not ready=>");
                    break;
                case AdapterState.Ready:
                    Log.Info("Adapter is initialized=>");
                    isSdkInitialized = true;
                    LoadAppOpen();
                    // Nothing cancels an earlier adapter's calls: k ready adapters run each of these k times.
                    Invoke(nameof(CreateBannerView), 2f);
                    Invoke(nameof(CreateCustBannerView), 4f);
                    Invoke(nameof(InitializeInterstitialAds), 6f);
                    Invoke(nameof(InitializeRewardedAds), 7f);
                    break;
            }
        }
        sdkInit?.Dispose();
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        if (_sdk != null) _sdk.AppStateChanged -= OnAppStateChanged;
        sdkInit?.Dispose();
        bannerReqDis?.Dispose();
        custBannerReqDis?.Dispose();
        interReqDis?.Dispose();
        interShowDis?.Dispose();
        videoReqDis?.Dispose();
        videoShowDis?.Dispose();
        InterCallback = null;
        Runtime.Pause.Release(PauseReason.Ad);
        instance = null;
        // Losing the ad service ends the run.
        Runtime.Application.Quit();
    }

    // Gap timers --------------------------------------------------------------

    public void ResetInterGap() => interGapEnd = true;

    public void ResetInterGap2() => interGapEnd2 = true;

    /// <summary>Cancels both pending gate openings and schedules them again, half a second short of each gap.</summary>
    private void RearmGapTimers()
    {
        CancelInvoke(nameof(ResetInterGap));
        CancelInvoke(nameof(ResetInterGap2));
        float d1 = interGap - 0.5f, d2 = interGap2 - 0.5f;
        Invoke(nameof(ResetInterGap), d1);
        Invoke(nameof(ResetInterGap2), d2);
        gapEndsAt = Time.Time + Math.Max(0f, d1);
        gap2EndsAt = Time.Time + Math.Max(0f, d2);
    }

    // Deferred SDK calls ------------------------------------------------------

    /// <summary>
    /// Makes an SDK call once <see cref="heavyMethod"/> has completed, delivered on the main thread in a later
    /// frame (never inside this call), also at time scale 0. Disposing the handle first cancels it.
    /// </summary>
    private PendingCall Deferred(string what, Action call)
    {
        var handle = new PendingCall(what);
        IObservable<int>[] jobs = [heavyMethod];
        var subscription = jobs.Merge().ToList()
            .ObserveOn(MainThread)
            .Subscribe(_ =>
            {
                if (!handle.TryDeliver()) return;
                try { call(); }
                catch (Exception e) { Log.Warning("=> " + e.Message); }
            });
        handle.Attach(subscription);
        return handle;
    }

    // Callbacks ---------------------------------------------------------------

    /// <summary>Calls a caller's completion callback; its faults stay with it.</summary>
    /// <summary>
    /// The game stands still for an ad while an accepted interstitial is unanswered or an app-open ad is on
    /// screen; the one place the service holds or lets go of <see cref="PauseReason.Ad"/>. Called whenever
    /// either may have changed (a request accepted or answered, an app-open ad shown, closed or refused).
    /// </summary>
    private void UpdateAdPause()
    {
        if (InterCallback != null || Sdk.Presentation?.Format == AdFormat.AppOpen) Runtime.Pause.Hold(PauseReason.Ad);
        else Runtime.Pause.Release(PauseReason.Ad);
    }

    private static void Answer(Action<bool> callback, bool result)
    {
        try { callback(result); }
        catch (Exception e) { Log.Error($"Ad completion callback failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }

    private static FireManager? Fire => FireManager.inst;

    private static void ReportRevenue(AdValue value, string adFormat) =>
        Fire?.RevenuePaidEvent(value.Value, value.CurrencyCode, "", adFormat, "Admob");
}
