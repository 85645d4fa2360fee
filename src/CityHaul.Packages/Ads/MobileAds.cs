using System.Reactive.Concurrency;
using CityHaul.Engine;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.UI;
using CityHaul.Packages.Reactive;

namespace CityHaul.Packages.Ads;

/// <summary>One load the app asked for, as the stand-in saw it.</summary>
public readonly record struct AdLoadRecord(AdFormat Format, string AdUnitId, IReadOnlyList<string> Keywords, double GameTime, double RealTime);

/// <summary>
/// Local stand-in for the mediation ads SDK, one per runtime. It serves house ads with the fill, latency and
/// failures of <see cref="Settings"/>, keeps the banner views and the one full-screen ad on screen for the
/// overlay to draw, and raises every event and callback either on the main thread (queued to the frame loop
/// through the <see cref="FrameScheduler"/>, when <see cref="RaiseAdEventsOnMainThread"/> is set) or on
/// <see cref="PlatformThread"/>, like a phone's own UI thread. Its own timing (latency, video length,
/// countdowns) runs in real time, so it goes on at time scale 0.
/// </summary>
public sealed class MobileAds : RuntimeSystem
{
    private const int HistoryLimit = 512;
    private const int CallLogLimit = 256;

    private readonly Runtime _runtime;
    private readonly Random _random;
    private readonly List<BannerView> _banners = [];
    private readonly List<AdLoadRecord> _loads = [];
    private readonly List<string> _calls = [];
    private readonly int[] _loadCounts = new int[4];
    private FullScreenPresentation? _presentation;
    private InitializationStatus? _status;
    private bool _initStarted;
    private bool _offThreadWarned;
    private int _responseCounter;

    private MobileAds(Runtime runtime, AdsSettings settings)
    {
        _runtime = runtime;
        Settings = settings;
        _random = new Random(settings.Seed);
        MainThread = FrameScheduler.For(runtime);
        FirstNetwork = new FirstNetworkConsent(this);
        SecondNetwork = new SecondNetworkConsent(this);
        runtime.Application.FocusChanged += OnFocusChanged;
    }

    /// <summary>The runtime's SDK; made on first use with <paramref name="settings"/>, or with the data
    /// folder's ads.json (or the defaults) when none are given.</summary>
    public static MobileAds For(Runtime runtime, AdsSettings? settings = null)
    {
        var existing = runtime.GetSystem<MobileAds>();
        if (existing != null) return existing;
        var s = settings ?? AdsSettings.LoadOrDefault(runtime.Application.DataDirectory);
        return runtime.AddSystem(new MobileAds(runtime, s));
    }

    public Runtime Runtime => _runtime;
    public AdsSettings Settings { get; }
    public FrameScheduler MainThread { get; }

    /// <summary>Where events go while <see cref="RaiseAdEventsOnMainThread"/> is off (a phone's UI thread).</summary>
    public IScheduler PlatformThread { get; set; } = TaskPoolScheduler.Default;

    public FirstNetworkConsent FirstNetwork { get; }
    public SecondNetworkConsent SecondNetwork { get; }

    private bool _raiseOnMainThread;

    /// <summary>Raise every ad event and callback on the main thread, in the frame loop.</summary>
    public bool RaiseAdEventsOnMainThread
    {
        get => _raiseOnMainThread;
        set
        {
            Record($"RaiseAdEventsOnMainThread={value}");
            _raiseOnMainThread = value;
        }
    }

    /// <summary>Initialisation has completed; loads before it fail.</summary>
    public bool IsInitialized { get; private set; }

    public InitializationStatus? Status => _status;

    /// <summary>The application's foreground and background changes (from the window focus).</summary>
    public event Action<AppState>? AppStateChanged;

    /// <summary>The full-screen ad on screen, if any; at most one at a time.</summary>
    public FullScreenPresentation? Presentation => _presentation;

    /// <summary>A full-screen ad went on screen (raised at once, inside the show call; SDK side).</summary>
    public event Action<FullScreenPresentation>? PresentationStarted;

    /// <summary>The full-screen ad left the screen (raised at once, inside the close; SDK side).</summary>
    public event Action<FullScreenPresentation>? PresentationEnded;

    /// <summary>Live banner views, in creation order.</summary>
    public IReadOnlyList<BannerView> Banners => _banners;

    /// <summary>The latest loads (up to 512), oldest first.</summary>
    public IReadOnlyList<AdLoadRecord> LoadHistory => _loads;

    /// <summary>The first SDK calls in order (up to 256): the option, the consent calls, initialisation, loads.</summary>
    public IReadOnlyList<string> CallLog => _calls;

    /// <summary>SDK calls made from another thread than the main one; each is a fault of the caller.</summary>
    public int OffMainThreadCalls { get; private set; }

    public event Action<AdLoadRecord>? LoadRequested;

    public int LoadCount(AdFormat format) => _loadCounts[(int)format];

    /// <summary>Starts initialisation; <paramref name="onComplete"/> gets every adapter's status.</summary>
    public void Initialize(Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        CheckThread();
        Record("Initialize");
        if (_initStarted && _status != null)
        {
            var known = _status;
            Raise(() => onComplete(known));
            return;
        }
        _initStarted = true;
        var entries = new List<KeyValuePair<string, AdapterStatus>>();
        foreach (var a in Settings.Adapters)
        {
            var state = a.Ready ? AdapterState.Ready : AdapterState.NotReady;
            entries.Add(new(a.Name, new AdapterStatus(state, a.Ready ? "Ready" : "Adapter failed to start", Settings.InitLatency)));
        }
        var status = new InitializationStatus(entries);
        MainThread.Post(() =>
        {
            IsInitialized = true;
            _status = status;
            Raise(() => onComplete(status));
        }, Settings.InitLatency);
    }

    // Loads -----------------------------------------------------------------

    internal readonly record struct LoadOutcome(AdCreative? Creative, ResponseInfo? Response, LoadAdError? Error);

    /// <summary>Decides a load now (so the random sequence follows the call order) and completes it after its latency.</summary>
    internal void StartLoad(AdFormat format, string adUnitId, AdRequest request, Action<LoadOutcome> complete)
    {
        CheckThread();
        var record = new AdLoadRecord(format, adUnitId ?? "", request?.Keywords ?? [], _runtime.Time.Time, _runtime.Time.RealtimeSinceStartup);
        _loadCounts[(int)format]++;
        if (_loads.Count == HistoryLimit) _loads.RemoveAt(0);
        _loads.Add(record);
        Record($"Load {format} {adUnitId}");
        LoadRequested?.Invoke(record);

        var fs = Settings.For(format);
        // Always four draws per load, so one changed outcome does not shift every later one.
        double latencyRoll = _random.NextDouble();
        double failureRoll = _random.NextDouble();
        double fillRoll = _random.NextDouble();
        int creativeRoll = _random.Next(HouseAds.All.Count);
        double latency = fs.MinLatency + (fs.MaxLatency - fs.MinLatency) * latencyRoll;
        bool test = TestAdUnits.IsTestId(adUnitId);

        LoadOutcome outcome;
        if (!IsInitialized)
            outcome = Failed(AdError.InternalError, "The ads SDK is not initialised yet.");
        else if (string.IsNullOrWhiteSpace(adUnitId) || request == null)
            outcome = Failed(AdError.InvalidRequest, "Invalid request: missing ad unit id.");
        else if (!test && failureRoll < fs.LoadFailure)
            outcome = Failed(AdError.NetworkError, "Network error while fetching the ad.");
        else if (!test && fillRoll >= fs.Fill)
            outcome = Failed(AdError.NoFill, "No fill.");
        else
        {
            var creative = HouseAds.All[creativeRoll];
            if (test) creative = creative.AsTest();
            outcome = new LoadOutcome(creative, NewResponse(), null);
        }
        // The SDK side finishes after the latency; the app hears of it through Raise.
        MainThread.Post(() => complete(outcome), latency);
    }

    private LoadOutcome Failed(int code, string message) => new(null, null, new LoadAdError(code, message, NewResponse()));

    private ResponseInfo NewResponse() =>
        new($"resp-{++_responseCounter:D5}", Settings.Adapters.Count > 0 ? Settings.Adapters[_responseCounter % Settings.Adapters.Count].Name : "house");

    // Full-screen ads --------------------------------------------------------

    internal void Present(FullScreenAd ad, Action<Reward>? onReward)
    {
        CheckThread();
        Record($"Show {ad.Format}");
        double openRoll = _random.NextDouble();
        AdError? error = null;
        if (ad.IsDestroyed) error = new AdError(AdError.InternalError, "The ad has been destroyed.");
        else if (ad.Consumed) error = new AdError(AdError.AlreadyShown, "The ad has already been shown.");
        else if (!IsInitialized) error = new AdError(AdError.NotReady, "The ads SDK is not initialised.");
        else if (_presentation != null) error = new AdError(AdError.AnotherAdShowing, "Another full-screen ad is already showing.");
        else if (openRoll < Settings.For(ad.Format).OpenFailure) error = new AdError(AdError.InternalError, "The ad failed to present.");

        if (error != null)
        {
            // An ad that found the screen taken can still be shown later; any other failure uses it up.
            if (error.Code != AdError.AnotherAdShowing) ad.Consumed = true;
            Raise(() => ad.RaiseFailed(error));
            return;
        }

        ad.Consumed = true;
        EnsureOverlay();
        var p = new FullScreenPresentation(this, ad, onReward);
        _presentation = p;
        _runtime.Input.Blocked = true;
        var value = new AdValue(Settings.For(ad.Format).PaidMicros, Settings.For(ad.Format).Currency);
        Raise(ad.RaiseOpened);
        Raise(ad.RaiseImpression);
        Raise(() => ad.RaisePaid(value));
        PresentationStarted?.Invoke(p);
    }

    internal void Dismiss(FullScreenPresentation p)
    {
        if (_presentation != p) return;
        _presentation = null;
        p.Dismissed = true;
        _runtime.Input.Blocked = false;
        Raise(p.Ad.RaiseClosed);
        PresentationEnded?.Invoke(p);
    }

    internal void Clicked(FullScreenPresentation p)
    {
        if (_presentation != p) return;
        Raise(p.Ad.RaiseClicked);
    }

    internal void RewardEarned(Action<Reward> onReward) => Raise(() => onReward(new Reward("cash", 1)));

    // Banners ----------------------------------------------------------------

    internal void AddBanner(BannerView view)
    {
        CheckThread();
        EnsureOverlay();
        Record($"Create banner {view.Size} at {view.Position}");
        _banners.Add(view);
    }

    internal void RemoveBanner(BannerView view)
    {
        CheckThread();
        _banners.Remove(view);
    }

    internal AdValue PaidValue(AdFormat format) => new(Settings.For(format).PaidMicros, Settings.For(format).Currency);

    /// <summary>The overlay that draws the ads, made with the first banner or full-screen ad when the runtime has a UI.</summary>
    public AdsOverlay? Overlay => _overlay;

    private AdsOverlay? _overlay;

    private void EnsureOverlay()
    {
        if (_overlay != null && !_overlay.IsDestroyed) return;
        if (_runtime.GetSystem<UiSystem>() == null) return;
        var go = _runtime.CreateObject("Ads Overlay");
        go.IsPersistent = true;
        _overlay = go.AddComponent<AdsOverlay>(o => o.Sdk = this);
    }

    // Frame ------------------------------------------------------------------

    public override void PreUpdate()
    {
        float dt = _runtime.Time.UnscaledDeltaTime;
        _presentation?.Tick(dt);
        for (int i = 0; i < _banners.Count; i++) _banners[i].Tick(dt);
    }

    public override void Shutdown()
    {
        _runtime.Application.FocusChanged -= OnFocusChanged;
        _presentation = null;
        _runtime.Input.Blocked = false;
    }

    private void OnFocusChanged(bool focused)
    {
        var state = focused ? AppState.Foreground : AppState.Background;
        Raise(() => AppStateChanged?.Invoke(state));
    }

    // Event delivery ----------------------------------------------------------

    /// <summary>Hands an event to the app: queued to the frame loop when the main-thread option is on, else to
    /// the platform thread. Never inside the call that raised it.</summary>
    internal void Raise(Action deliver)
    {
        if (_raiseOnMainThread) MainThread.Post(() => Deliver(deliver));
        else PlatformThread.Schedule(() => Deliver(deliver));
    }

    private static void Deliver(Action deliver)
    {
        try { deliver(); }
        catch (Exception e) { Log.Error($"Ad event handler failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }

    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId == _runtime.MainThreadId) return;
        OffMainThreadCalls++;
        if (_offThreadWarned) return;
        _offThreadWarned = true;
        Log.Warning("Ads SDK called off the main thread.");
    }

    internal void Record(string call)
    {
        if (_calls.Count < CallLogLimit) _calls.Add(call);
    }
}
