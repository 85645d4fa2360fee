using System.Collections;
using CityHaul.Engine;
using CityHaul.Engine.Diagnostics;
using CityHaul.Packages.Ads;

namespace CityHaul.Game.Ads;

/// <summary>
/// Shows each ad in turn (standard banner, custom banner, interstitial, rewarded video, app-open ad), asks the
/// host for a screenshot of each through <see cref="RequestScreenshot"/>, then quits. It uses the running ad
/// service, or makes one with the test ids when there is none. Waits are in real time, since an interstitial
/// pauses the game. A step that does not come up in time is logged and skipped, and the exit code becomes 1.
/// </summary>
public sealed class AdsDemo : Component
{
    public string outputDirectory = "";

    /// <summary>Saves the current frame to the given path (the desktop host's job).</summary>
    public Action<string>? RequestScreenshot;

    /// <summary>Real seconds an ad is left on screen before its picture is taken.</summary>
    public float settleSeconds = 1.2f;

    /// <summary>Real seconds to wait for any one ad to load or come up.</summary>
    public float timeoutSeconds = 30f;

    private readonly List<string> _shots = [];
    private bool _failed;
    private bool _ready;

    /// <summary>The screenshots asked for so far.</summary>
    public IReadOnlyList<string> Shots => _shots;

    public bool Finished { get; private set; }

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        var ads = AdManager.instance ?? MakeService();
        var sdk = ads.Sdk;
        if (!string.IsNullOrEmpty(outputDirectory)) Directory.CreateDirectory(outputDirectory);

        // The standard banner on its own.
        // Loaded and its handler run (the custom banner's handler hides it).
        yield return Until(() => ads._bannerView?.State == BannerState.Loaded && ads.bannerReqDis?.IsDisposed == true, "standard banner");
        ads.HideCustBannar();
        ads.ShowBannar();
        if (_ready) yield return Shot("01-banner.png");

        // The custom box on its own.
        yield return Until(() => ads._custBannerView?.State == BannerState.Loaded && ads.custBannerReqDis?.IsDisposed == true, "custom banner");
        ads.HideBannar();
        ads.ShowCustBannar();
        if (_ready) yield return Shot("02-custom-banner.png");
        ads.HideCustBannar();

        // An interstitial, pictured once its close button is up.
        yield return Until(() => ads._interAd?.CanShowAd() == true, "interstitial");
        ads.EndFirstTime();
        ads.ResetInterGap();
        bool? interAnswer = null;
        ads.ShowInterstitial(v => interAnswer = v);
        yield return Until(() => sdk.Presentation?.Format == AdFormat.Interstitial || interAnswer != null, "interstitial on screen");
        if (sdk.Presentation?.Format == AdFormat.Interstitial)
        {
            var shown = sdk.Presentation;
            yield return Until(() => shown.CanClose, "interstitial close button");
            if (_ready) yield return Shot("03-interstitial.png");
            shown.Close();
        }
        else Missing("interstitial was refused");
        yield return Until(() => interAnswer != null, "interstitial answer");

        // A rewarded video halfway through, then watched to its reward.
        yield return Until(() => ads.IsVideoLoaded, "rewarded video");
        bool? rewardAnswer = null;
        ads.ShowRewardAd("Demo", v => rewardAnswer = v);
        yield return Until(() => sdk.Presentation?.Format == AdFormat.Rewarded || rewardAnswer != null, "rewarded video on screen");
        if (sdk.Presentation?.Format == AdFormat.Rewarded)
        {
            var shown = sdk.Presentation;
            yield return Until(() => shown.VideoProgress >= 0.5f, "rewarded video halfway");
            if (_ready) yield return Shot("04-rewarded.png", settle: false);
            yield return Until(() => shown.RewardEarned, "reward");
            shown.Close();
        }
        else Missing("rewarded video was refused");
        yield return Until(() => rewardAnswer != null, "rewarded answer");

        // The app-open ad.
        yield return Until(() => ads.appOpenAd?.CanShowAd() == true && sdk.Presentation == null, "app-open ad");
        ads.ShowAppOpen();
        if (sdk.Presentation?.Format == AdFormat.AppOpen)
        {
            var shown = sdk.Presentation;
            yield return Shot("05-app-open.png");
            shown.Close();
        }
        else Missing("app-open ad did not show");
        yield return new WaitForSecondsRealtime(0.2f);

        ads.ShowBannar();
        Finished = true;
        Log.Info(_failed ? "Ads demo: finished with missing steps" : "Ads demo: finished");
        if (_failed) Runtime.Application.ExitCode = 1;
        Runtime.Application.Quit();
    }

    private AdManager MakeService()
    {
        Log.Info("Ads demo: no ad service running, starting one with the test ids");
        var go = Runtime.CreateObject("AdManager");
        return go.AddComponent<AdManager>(m => m.useTestAds = true);
    }

    private void Missing(string what)
    {
        Log.Warning("Ads demo: " + what);
        _failed = true;
    }

    /// <summary>Waits (in real time) until <paramref name="done"/> holds (then <see cref="_ready"/>), or logs the step as missing.</summary>
    private IEnumerator Until(Func<bool> done, string what)
    {
        double giveUp = Time.RealtimeSinceStartup + timeoutSeconds;
        _ready = false;
        while (!done())
        {
            if (Time.RealtimeSinceStartup >= giveUp)
            {
                Missing($"{what} did not come up within {timeoutSeconds:0} s");
                yield break;
            }
            yield return null;
        }
        _ready = true;
    }

    private IEnumerator Shot(string fileName, bool settle = true)
    {
        if (settle) yield return new WaitForSecondsRealtime(settleSeconds);
        var path = Path.Combine(outputDirectory, fileName);
        _shots.Add(path);
        Log.Info("Ads demo: screenshot " + path);
        RequestScreenshot?.Invoke(path);
        // Leave the picture on screen for the frames the host needs to save it.
        yield return null;
        yield return null;
        yield return null;
    }
}
