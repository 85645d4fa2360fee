/*
 * Builds a hidden overlay for watching and driving the ad service by hand. Awake claims the static
 * slot and creates the canvas once; after that Update polls the toggle key and, while the canvas
 * is active, rewrites the state text at a fixed interval. Each button goes through Ask, which
 * looks up the current AdManager, makes the call and refreshes the text. Answers return through
 * callbacks into Note, which keeps a short list for the lower label. Describe and its helpers are
 * static and only read the service, so the text can be produced without a panel.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using CityHaul.Engine;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Input;
using CityHaul.Engine.UI;
using CityHaul.Game.App;
using CityHaul.Packages.Ads;

namespace CityHaul.Game.Ads;

/// <summary>
/// The ad service's live state (gates and their time left, the first-play window, each format's index, ad,
/// pending calls and held callback, consent) and buttons that ask for each format by hand, logging the
/// answer. F4 shows and hides it; it lives across scene loads.
/// </summary>
public sealed class AdsDebugPanel : Component
{
    public static AdsDebugPanel? instance;

    public Key toggleKey = Key.F4;

    /// <summary>Real seconds between refreshes of the state text while the panel is open.</summary>
    public float refreshInterval = 0.2f;

    /// <summary>
    /// Null until Build has run, which is why Toggle, Refresh and Note check these references
    /// before using them.
    /// </summary>
    private GameObject? _canvasObject;
    private Label? _state, _answers;
    private float _untilRefresh;
    private readonly List<string> _recent = [];

    public bool IsOpen => _canvasObject != null && _canvasObject.ActiveSelf;

    /// <summary>The last answers the panel's requests got, newest last.</summary>
    public IReadOnlyList<string> RecentAnswers => _recent;

    public string StateText => _state?.Text ?? "";

    /// <summary>The buttons, by caption, for bots and tests.</summary>
    public Dictionary<string, Button> Buttons { get; } = [];

    protected override void Awake()
    {
        // A copy that loses the claim builds nothing, so its canvas stays null and Toggle does
        // nothing on it.
        if (!PersistentService.Claim(this, ref instance)) return;
        Build();
    }

    protected override void OnDestroy()
    {
        // Only the holder clears the slot; a rejected copy being destroyed must not wipe the
        // reference to the live panel.
        if (instance == this) instance = null;
    }

    public void Toggle()
    {
        if (_canvasObject == null) return;
        _canvasObject.SetActive(!_canvasObject.ActiveSelf);
        // Clears what was left of the last countdown, so the next Update while open refreshes and
        // starts a full interval.
        _untilRefresh = 0f;
        if (IsOpen) Refresh();
    }

    protected override void Update()
    {
        // Raw: the panel also opens while a full-screen ad holds the input.
        if (Input.RawKeyDown(toggleKey)) Toggle();
        if (!IsOpen) return;
        // Unscaled time keeps the text updating while the time scale is 0, as when an ad has
        // paused the game.
        _untilRefresh -= Time.UnscaledDeltaTime;
        if (_untilRefresh > 0f) return;
        // Restarts the interval instead of adding to it, so a 0.5 s frame with a 0.2 s interval
        // causes one refresh, not a burst of catch-up ones.
        _untilRefresh = refreshInterval;
        Refresh();
    }

    public void Refresh()
    {
        // The time passed here must be on the same clock as the service's end times, because Left
        // subtracts one from the other.
        if (_state != null) _state.Text = Describe(AdManager.instance, Time.Time);
    }

    // Requests by hand ----------------------------------------------------------

    public void RequestInterstitial() => Ask("ShowInterstitial", m => m.ShowInterstitial(v => Answered("ShowInterstitial", v)));
    public void RequestInterstitial2() => Ask("ShowInterstitial2", m => m.ShowInterstitial2(v => Answered("ShowInterstitial2", v)));
    public void RequestRewarded() => Ask("ShowRewardAd", m => m.ShowRewardAd("Debug", v => Answered("ShowRewardAd", v)));
    /// <summary>
    /// This call and the banner and box calls below take no callback, so they add a line to the
    /// answers only when there is no service.
    /// </summary>
    public void RequestAppOpen() => Ask("ShowAppOpen", m => m.ShowAppOpen());
    public void ShowBanner() => Ask("ShowBannar", m => m.ShowBannar());
    public void HideBanner() => Ask("HideBannar", m => m.HideBannar());
    public void ShowBox() => Ask("ShowCustBannar", m => m.ShowCustBannar());
    public void HideBox() => Ask("HideCustBannar", m => m.HideCustBannar());

    private void Ask(string what, Action<AdManager> call)
    {
        // Looked up on each press, not cached, so a service created after the panel is still
        // found.
        var m = AdManager.instance;
        if (m == null)
        {
            Note($"{what}: no ad service");
            return;
        }
        call(m);
        Refresh();
    }

    // The ad service lets go of its own pause when it answers; the panel holds none of its own.
    private void Answered(string what, bool value)
    {
        Note(string.Create(CultureInfo.InvariantCulture, $"{what} answered {value}"));
    }

    private void Note(string line)
    {
        Log.Info("Ads debug: " + line);
        _recent.Add(line);
        // Lines arrive one at a time, so a single removal is enough: the fifth pushes out the
        // oldest and four remain.
        if (_recent.Count > 4) _recent.RemoveAt(0);
        if (_answers != null) _answers.Text = string.Join("\n", _recent);
    }

    // State text -----------------------------------------------------------------

    /// <summary>The service's state as the panel prints it.</summary>
    public static string Describe(AdManager? m, double gameTime)
    {
        if (m == null) return "No ad service.";
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(c, $"SDK initialised: {YesNo(m.isSdkInitialized)}    consent sent: {YesNo(m.consentSent)}    time scale: {m.Time.TimeScale:0.##} (paused by: {m.Runtime.Pause.Reasons})\n");
        sb.Append(c, $"Initialisation call: {Handle(m.sdkInit)}\n");
        // The time left goes with the open state here but with the closed state for the gates
        // below. The operation names must match those the calls were scheduled under, or
        // IsInvoking finds nothing and the time is omitted.
        sb.Append("First-play window: ").Append(m.isFirstTime ? Left(m, nameof(AdManager.EndFirstTime), m.firstTimeEndsAt, gameTime, "open") : "closed").Append('\n');
        sb.Append("Gate 1: ").Append(m.interGapEnd ? "open" : Left(m, nameof(AdManager.ResetInterGap), m.gapEndsAt, gameTime, "closed"));
        sb.Append("    Gate 2: ").Append(m.interGapEnd2 ? "open" : Left(m, nameof(AdManager.ResetInterGap2), m.gap2EndsAt, gameTime, "closed")).Append('\n');
        sb.Append(c, $"App-open      #{m.appOpenIndex}  {AdManager.AppOpenId}  ad: {Ad(m.appOpenAd)}\n");
        sb.Append(c, $"Banner        #{m.bannerIndex}  {AdManager.BannerId}  view: {View(m._bannerView)}  load: {Handle(m.bannerReqDis)}\n");
        sb.Append(c, $"Custom banner #{m.custBanIndex}  {AdManager.CustomBannerId}  view: {View(m._custBannerView)}  load: {Handle(m.custBannerReqDis)}\n");
        sb.Append(c, $"Interstitial  #{m.interIdIndex}  {AdManager.InterstitialId}  ad: {Ad(m._interAd)}  load: {Handle(m.interReqDis)}  show: {Handle(m.interShowDis)}  callback: {Held(m.InterCallback)}\n");
        sb.Append(c, $"Rewarded      #{m.videoIdIndex}  {AdManager.VideoAdId}  ad: {Ad(m._rewardedAd)}  load: {Handle(m.videoReqDis)}  show: {Handle(m.videoShowDis)}  callback: {Held(m.rewardCallback)}");
        return sb.ToString();
    }

    private static string YesNo(bool b) => b ? "yes" : "no";
    private static string Held(Action<bool>? callback) => callback != null ? "held" : "-";
    /// <summary>
    /// Destroyed is tested before CanShowAd, so "used" means an ad that still exists but can't be
    /// shown.
    /// </summary>
    private static string Ad(FullScreenAd? ad) => ad == null ? "none" : ad.IsDestroyed ? "destroyed" : ad.CanShowAd() ? "ready" : "used";
    private static string View(BannerView? v) => v == null ? "none" : v.State + (v.IsVisible ? ", visible" : ", hidden");

    /// <summary>
    /// Delivered is tested before falling through to cancelled, since a handle disposed after its
    /// delivery has both flags set and should still read as delivered.
    /// </summary>
    private static string Handle(PendingCall? h) =>
        h == null ? "-" : h.IsPending ? "pending" : h.IsDelivered ? "delivered" : "cancelled";

    /// <summary>
    /// With a call scheduled, an end of 42.5 at time 30 gives "closed (12.5 s left)"; an end
    /// already passed is clamped to 0.0. With none scheduled, only the bare state is returned.
    /// </summary>
    private static string Left(AdManager m, string operation, double endsAt, double now, string state) =>
        m.IsInvoking(operation)
            ? string.Create(CultureInfo.InvariantCulture, $"{state} ({Math.Max(0, endsAt - now):0.0} s left)")
            : state;

    // Layout -------------------------------------------------------------------------

    private void Build()
    {
        var rt = Runtime;
        // Sorted one below the ads overlay so that ads draw over the panel, and created inactive
        // so it stays hidden until the first Toggle.
        var canvas = UiFactory.Canvas(rt, "Ads Debug Canvas", sortOrder: AdsOverlay.SortOrder - 1, parent: Transform, active: false);
        _canvasObject = canvas.GameObject;
        var panel = UiFactory.Panel(rt, "Ads Debug", canvas, UiAnchor.TopRight, new Vector2(-16, 120), new Vector2(1180, 760), new Color(0.04f, 0.05f, 0.08f, 0.92f), 14f);
        UiFactory.Label(rt, "Title", panel, "Ads debug  (F4)", 34f, UiAnchor.TopLeft, new Vector2(20, 12), new Vector2(700, 44), TextAlignment.Left, UiFactory.Accent, bold: true);
        _state = UiFactory.Label(rt, "State", panel, "", 24f, UiAnchor.TopLeft, new Vector2(20, 64), new Vector2(1140, 400), TextAlignment.TopLeft);
        _state.WordWrap = false;

        (string Caption, Action Call)[] buttons =
        [
            ("Interstitial", RequestInterstitial), ("Interstitial 2", RequestInterstitial2), ("Rewarded", RequestRewarded), ("App-open", RequestAppOpen),
            ("Banner show", ShowBanner), ("Banner hide", HideBanner), ("Box show", ShowBox), ("Box hide", HideBox),
        ];
        for (int i = 0; i < buttons.Length; i++)
        {
            var (caption, call) = buttons[i];
            // Four buttons to a row: index 5 lands in column 1, row 1, at (305, 548). The second
            // row ends at 612, just above the answers at 630, so a third row would overlap them.
            var pos = new Vector2(20 + (i % 4) * 285, 470 + (i / 4) * 78);
            // The caption is also the dictionary key; a repeated one would replace the earlier
            // entry while both buttons stayed on screen.
            Buttons[caption] = UiFactory.Button(rt, caption, panel, caption, UiAnchor.TopLeft, pos, new Vector2(270, 64), call, fontSize: 28f);
        }
        UiFactory.Label(rt, "Answers title", panel, "Answers", 26f, UiAnchor.TopLeft, new Vector2(20, 630), new Vector2(300, 34), TextAlignment.Left, bold: true);
        _answers = UiFactory.Label(rt, "Answers", panel, "", 22f, UiAnchor.TopLeft, new Vector2(170, 630), new Vector2(990, 120), TextAlignment.TopLeft);
    }
}
