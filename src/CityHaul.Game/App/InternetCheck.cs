using System.Collections;
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Platform;
using CityHaul.Engine.UI;
using CityHaul.Game.App.Connectivity;

namespace CityHaul.Game.App;

/// <summary>
/// Watches the network for the whole run: one probe at a time, <see cref="checkInterval"/> real seconds
/// after the last one ended; while probes fail a no-internet notice for the window's shape shows (wide or
/// tall), and the first success hides it. A probe that has not answered after <see cref="requestTimeout"/>
/// real seconds is cancelled and counts as offline, so a hung request never stops the loop. The notices
/// live on a canvas under this service's own object and survive scene loads; panels a scene hands in are
/// used while they live, and the service's own take over once the scene that owned them is gone.
/// Never blocks play and never touches the time scale; the periodic probe logs nothing.
/// </summary>
public sealed class InternetCheck : Component
{
    public const string AddressKey = "InternetCheckAddress";
    public const string DefaultAddress = "https://www.example.com/";
    public const int NoticeSortOrder = 29000;

    public static InternetCheck? Instance;

    /// <summary>Real seconds between the end of one probe and the start of the next.</summary>
    public float checkInterval = 5f;

    /// <summary>Real seconds a probe may take before it is cancelled and counted as offline.</summary>
    public float requestTimeout = 10f;

    /// <summary>The notice for tall windows.</summary>
    public GameObject? netPort;

    /// <summary>The notice for wide windows.</summary>
    public GameObject? netLands;

    /// <summary>How this run probes; <see cref="ConnectivityMode.Probe"/> builds the real client at start.</summary>
    public ConnectivityMode mode = ConnectivityMode.AssumeOnline;

    /// <summary>A probe handed in (tests); wins over <see cref="mode"/>. Disposed with the service if disposable.</summary>
    public IConnectivityProbe? probe;

    private readonly CancellationTokenSource _quit = new();
    private GameObject? _ownPort, _ownLands;
    private ScreenOrientation _shownFor;
    private bool _stopped;

    /// <summary>Result of the last finished probe; null before the first.</summary>
    public bool? Online { get; private set; }

    /// <summary>Probes finished so far.</summary>
    public int ProbeCount { get; private set; }

    protected override void Awake()
    {
        if (!PersistentService.Claim(this, ref Instance)) return;
        BuildNotices();
        netPort ??= _ownPort;
        netLands ??= _ownLands;
        Runtime.Application.Quitting += Stop;
    }

    protected override void Start()
    {
        probe ??= MakeProbe();
        StartRoutine(ProbeLoop());
    }

    protected override void Update()
    {
        // Offline and the window changed shape: move the notice now rather than at the next probe.
        if (Online == false && Runtime.Application.Orientation != _shownFor) ShowNotice(false);
    }

    protected override void OnDestroy()
    {
        Stop();
        if (Instance == this) Instance = null;
    }

    private IConnectivityProbe MakeProbe()
    {
        switch (mode)
        {
            case ConnectivityMode.Offline: return FixedConnectivityProbe.Offline;
            case ConnectivityMode.Probe:
                string stored = Prefs.GetString(AddressKey, DefaultAddress);
                if (!Uri.TryCreate(stored, UriKind.Absolute, out var address) || !HttpsConnectivityProbe.IsAllowed(address))
                {
                    Log.Warning($"Connectivity check address '{stored}' is not an https address; using {DefaultAddress}");
                    address = new Uri(DefaultAddress);
                }
                return new HttpsConnectivityProbe(address);
            default: return FixedConnectivityProbe.Online;
        }
    }

    private IEnumerator ProbeLoop()
    {
        // One attempt source and one wait for as long as they serve: the loop runs for the whole game.
        CancellationTokenSource? attempt = null;
        WaitForSecondsRealtime? wait = null;
        try
        {
            while (!_stopped)
            {
                if (attempt is null || !attempt.TryReset())
                {
                    attempt?.Dispose();
                    attempt = CancellationTokenSource.CreateLinkedTokenSource(_quit.Token);
                }
                var task = Begin(attempt.Token);
                double deadline = Time.RealtimeSinceStartup + requestTimeout;
                while (!task.IsCompleted && Time.RealtimeSinceStartup < deadline) yield return null;
                if (_stopped) yield break;
                bool online = task.IsCompletedSuccessfully && task.Result;
                if (!task.IsCompleted)
                {
                    attempt.Cancel();
                    Observe(task);
                }
                else if (task.IsFaulted) _ = task.Exception; // counted as offline; nothing to report
                Online = online;
                ProbeCount++;
                ShowNotice(online);
                if (wait is null || wait.Seconds != checkInterval) wait = new WaitForSecondsRealtime(checkInterval);
                yield return wait;
            }
        }
        finally
        {
            attempt?.Dispose();
        }
    }

    private Task<bool> Begin(CancellationToken token)
    {
        try { return probe!.ProbeAsync(token) ?? Task.FromResult(false); }
        catch (Exception e) when (e is not OutOfMemoryException) { return Task.FromResult(false); }
    }

    // A probe that ignored its cancellation may still fault later; keep that from surfacing as unobserved.
    private static void Observe(Task task) =>
        task.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);

    /// <summary>Offline: the notice for the window's shape, the other hidden. Online: both hidden.</summary>
    private void ShowNotice(bool online)
    {
        var port = Live(ref netPort, _ownPort);
        var lands = Live(ref netLands, _ownLands);
        _shownFor = Runtime.Application.Orientation;
        bool tall = _shownFor == ScreenOrientation.Portrait;
        port?.SetActive(!online && tall);
        lands?.SetActive(!online && !tall);
    }

    /// <summary>A panel destroyed with its scene gives way to the service's own.</summary>
    private static GameObject? Live(ref GameObject? panel, GameObject? own)
    {
        if (panel == null || panel.IsDestroyed) panel = own;
        return panel;
    }

    private void Stop()
    {
        if (_stopped) return;
        _stopped = true;
        Runtime.Application.Quitting -= Stop;
        _quit.Cancel();
        if (probe is IDisposable disposable)
        {
            try { disposable.Dispose(); }
            catch (ObjectDisposedException) { }
        }
    }

    private void BuildNotices()
    {
        var rt = Runtime;
        var canvas = UiFactory.Canvas(rt, "NoticeCanvas", NoticeSortOrder, Transform);
        canvas.ReceivesInput = false;
        // Below the top banner ad and the level timer.
        _ownLands = Notice(rt, canvas, "NoInternetWide", UiAnchor.Top, new Vector2(0, 196), new Vector2(980, 112), 40f, 26f,
            "No internet connection", "Check your connection. You can keep driving.");
        _ownPort = Notice(rt, canvas, "NoInternetTall", UiAnchor.Top, new Vector2(0, 250), new Vector2(1000, 230), 58f, 36f,
            "No internet connection", "Check your connection.\nYou can keep driving.");
    }

    private static GameObject Notice(Runtime rt, Canvas canvas, string name, Vector2 anchor, Vector2 position, Vector2 size,
        float titleSize, float bodySize, string title, string body)
    {
        var panel = UiFactory.Panel(rt, name, canvas, anchor, position, size, new Color(0.12f, 0.05f, 0.05f, 0.92f), 20f, active: false);
        panel.OutlineWidth = 4f;
        panel.OutlineColor = new Color(0.92f, 0.3f, 0.24f);
        panel.RaycastTarget = false;
        float titleHeight = titleSize * 1.3f;
        UiFactory.Label(rt, "Title", panel, title, titleSize, UiAnchor.Top, new Vector2(0, 12), new Vector2(size.X - 40, titleHeight),
            color: new Color(1f, 0.82f, 0.78f), bold: true);
        UiFactory.Label(rt, "Body", panel, body, bodySize, UiAnchor.Top, new Vector2(0, 12 + titleHeight), new Vector2(size.X - 40, size.Y - titleHeight - 24));
        return panel.GameObject;
    }
}
