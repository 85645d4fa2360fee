using CityHaul.Engine;
using CityHaul.Engine.Diagnostics;
using CityHaul.Game.App;
using CityHaul.Packages.Analytics;
using CityHaul.Packages.CrashReporting;

namespace CityHaul.Game.Analytics;

/// <summary>
/// The analytics service. Persistent: the first copy lives for the whole run, later copies vanish.
/// It stays silent until the SDK's dependency check reports available; every send before that is
/// dropped, not queued. The check's continuation runs on a worker thread and flips the ready flag once.
/// <para>
/// <see cref="Sdk"/> and <see cref="Crash"/> may be set before Awake (AddComponent's configure callback);
/// when left empty the service makes the desktop ones for the data folder — events as JSON lines in
/// <c>analytics/</c>, crash reports in <c>crashes/</c>. The default event files are written out when the
/// service is destroyed or the application quits; the crash reporter stays armed to the end of the process.
/// </para>
/// </summary>
public sealed class FireManager : Component
{
    public const string SignUpMethod = "Google";
    public const string DummyEvent = "Dummy";
    public const string RevenueEvent = "ad_impression";
    public const string AdPlatform = "AppLovin";

    private static readonly int[] MilestoneCounts = [9, 24, 49, 99];
    private static readonly string[] InterMilestones = ["InterstitalAds_10", "InterstitalAds_25", "InterstitalAds_50", "InterstitalAds_100"];
    private static readonly string[] VideoMilestones = ["RewardedAds_10", "RewardedAds_25", "RewardedAds_50", "RewardedAds_100"];
    private const int InterCountStop = 100;

    public static FireManager? inst;

    // Written once, false to true, by the check's continuation; read by main-thread senders.
    private volatile bool _dependencyChecked;
    private bool _ownsDefaults;

    /// <summary>The analytics ready flag.</summary>
    public bool dependencyChecked => _dependencyChecked;

    /// <summary>The analytics SDK in use; set it before Awake to replace the desktop default.</summary>
    public AnalyticsSdk? Sdk { get; set; }

    /// <summary>The crash reporter switched on once analytics is ready; set it before Awake to replace the default.</summary>
    public CrashReporter? Crash { get; set; }

    /// <summary>The SDK's app handle, once the check succeeded.</summary>
    public AnalyticsApp? App { get; private set; }

    /// <summary>The dependency check's continuation, for tests to await.</summary>
    internal Task? DependencyContinuation { get; private set; }

    protected override void Awake()
    {
        if (!PersistentService.Claim(this, ref inst)) return;
        string data = Runtime.Application.DataDirectory;
        Crash ??= new CrashReporter(data);
        if (Sdk == null)
        {
            // Without a writable data folder the events stay in memory; the host has said so once already.
            Sdk = Runtime.Application.KeepsFiles ? AnalyticsSdk.CreateDesktop(data) : new AnalyticsSdk(new MemoryAnalyticsSink());
            _ownsDefaults = true;
            Runtime.Application.Quitting += CloseDefaults;
        }
    }

    protected override void Start()
    {
        var sdk = Sdk!;
        Task<DependencyStatus> check;
        try
        {
            check = sdk.CheckAndFixDependenciesAsync();
        }
        catch (Exception e)
        {
            Log.Warning($"Analytics dependency check failed: {e.Message}");
            return;
        }
        DependencyContinuation = check.ContinueWith(OnDependenciesChecked, CancellationToken.None,
            TaskContinuationOptions.None, TaskScheduler.Default);
    }

    // Worker thread.
    private void OnDependenciesChecked(Task<DependencyStatus> check)
    {
        if (check.Status != TaskStatus.RanToCompletion)
        {
            // A failed check counts as unavailable; observing it here keeps it from going unnoticed.
            Log.Warning($"Analytics dependency check failed: {check.Exception?.GetBaseException().Message ?? "cancelled"}");
            return;
        }
        if (check.Result != DependencyStatus.Available) return;

        var sdk = Sdk!;
        App = sdk.DefaultInstance;
        _dependencyChecked = true;
        try
        {
            InitializeAnalytics();
        }
        catch (Exception e)
        {
            // Nobody would observe an exception on this thread; say so and still arm the crash reporter.
            Log.Warning($"Analytics start-up failed: {e.Message}");
        }
        if (Crash != null) Crash.ReportUncaughtExceptionsAsFatal = true;
    }

    private void InitializeAnalytics()
    {
        var sdk = Sdk!;
        sdk.SetAnalyticsCollectionEnabled(true);
        sdk.SetUserProperty(AnalyticsNames.UserPropertySignUpMethod, SignUpMethod);
        LoginEvent();
    }

    protected override void OnDestroy()
    {
        if (inst != this) return;
        inst = null;
        CloseDefaults();
    }

    private void CloseDefaults()
    {
        if (!_ownsDefaults) return;
        _ownsDefaults = false;
        Runtime.Application.Quitting -= CloseDefaults;
        Sdk?.Dispose();
    }

    // Sending operations ----------------------------------------------------

    public void LoginEvent()
    {
        if (!_dependencyChecked) return;
        Sdk!.LogEvent(AnalyticsNames.EventLogin);
    }

    public void LevelUp(string param1)
    {
        if (!_dependencyChecked) return;
        Sdk!.LogEvent(AnalyticsNames.EventLevelUp, param1, 0L);
    }

    public void LevelUp(string param1, int param2)
    {
        if (!_dependencyChecked) return;
        Sdk!.LogEvent(AnalyticsNames.EventLevelUp, param1, (long)param2);
    }

    public void LevelUp(string param1, string param2)
    {
        if (!_dependencyChecked) return;
        Sdk!.LogEvent(AnalyticsNames.EventLevelUp, param1, param2);
    }

    public void LevelStart(string val1)
    {
        if (!_dependencyChecked) return;
        Sdk!.LogEvent(AnalyticsNames.EventLevelStart, val1, 0L);
    }

    public void LevelStart(string val1, int val2)
    {
        if (!_dependencyChecked) return;
        Sdk!.LogEvent(AnalyticsNames.EventLevelStart, val1, (long)val2);
    }

    /// <summary>Level start with the number under <paramref name="gameMode"/>, or under the level parameter when it is empty.</summary>
    public void LevelStart(int lvlNumber, string? gameMode = null)
    {
        if (!_dependencyChecked) return;
        string name = string.IsNullOrEmpty(gameMode) ? AnalyticsNames.ParameterLevel : gameMode;
        Sdk!.LogEvent(AnalyticsNames.EventLevelStart, name, (long)lvlNumber);
    }

    /// <summary>Level end with the text as the value of the level parameter.</summary>
    public void LevelEnd(string lvlNumber)
    {
        if (!_dependencyChecked) return;
        Sdk!.LogEvent(AnalyticsNames.EventLevelEnd, AnalyticsNames.ParameterLevel, lvlNumber);
    }

    public void LevelEnd(string val1, int val2)
    {
        if (!_dependencyChecked) return;
        Sdk!.LogEvent(AnalyticsNames.EventLevelEnd, val1, (long)val2);
    }

    public void LevelEnd(string param1, string param2)
    {
        if (!_dependencyChecked) return;
        Sdk!.LogEvent(AnalyticsNames.EventLevelEnd, param1, param2);
    }

    public void CustomEvent(string eventName)
    {
        if (!_dependencyChecked) return;
        try { Sdk!.LogEvent(eventName); }
        catch (Exception e) { Log.Warning("Fire===>" + e.Message); }
    }

    public void CustomEvent(string eventName, string param1, float score)
    {
        if (!_dependencyChecked) return;
        try { Sdk!.LogEvent(eventName, param1, (double)score); }
        catch (Exception e) { Log.Warning("Fire===>" + e.Message); }
    }

    public void CustomEvent(string eventName, string param1, string param2)
    {
        if (!_dependencyChecked) return;
        try { Sdk!.LogEvent(eventName, param1, param2); }
        catch (Exception e) { Log.Warning("Fire=>" + e.Message); }
    }

    public void TestEvents()
    {
        if (!_dependencyChecked) return;
        Sdk!.LogEvent(DummyEvent);
    }

    /// <summary>Counts an accepted interstitial (up to 101) and sends the 10/25/50/100 milestones.</summary>
    public void InterSeen()
    {
        if (!_dependencyChecked) return;
        int seen = StoredValues.NonNegative(Prefs, PrefKeys.InterstitialCount);
        if (seen > InterCountStop) return;
        Prefs.SetInt(PrefKeys.InterstitialCount, seen + 1);
        SendMilestone(seen, InterMilestones);
    }

    /// <summary>Counts an earned reward (no upper stop) and sends the 10/25/50/100 milestones.</summary>
    public void VideoSeen()
    {
        if (!_dependencyChecked) return;
        int seen = StoredValues.NonNegative(Prefs, PrefKeys.RewardedCount);
        // Saturate rather than wrap to a negative count.
        if (seen < int.MaxValue) Prefs.SetInt(PrefKeys.RewardedCount, seen + 1);
        SendMilestone(seen, VideoMilestones);
    }

    private void SendMilestone(int seenBefore, string[] events)
    {
        int i = Array.IndexOf(MilestoneCounts, seenBefore);
        if (i >= 0) CustomEvent(events[i]);
    }

    /// <summary>
    /// Ad revenue of one paid event: <paramref name="amount"/> in micros of the currency, unscaled;
    /// <paramref name="code"/> the currency code.
    /// </summary>
    public void RevenuePaidEvent(double amount, string code, string adId, string adFormat, string networkName)
    {
        if (!_dependencyChecked) return;
        Sdk!.LogEvent(RevenueEvent,
            new Parameter("ad_platform", AdPlatform),
            new Parameter("ad_source", networkName),
            new Parameter("ad_unit_name", adId),
            new Parameter("ad_format", adFormat),
            new Parameter("value", amount),
            new Parameter("currency", code));
    }
}
