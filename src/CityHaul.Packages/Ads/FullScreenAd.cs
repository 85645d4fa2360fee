using CityHaul.Engine.Platform;

namespace CityHaul.Packages.Ads;

/// <summary>
/// A loaded full-screen ad (interstitial, rewarded video or app-open ad). It can be shown once. Its events are
/// read when they are delivered, so a handler removed before then hears nothing; destroying the ad does not
/// take it off the screen if it is showing.
/// </summary>
public abstract class FullScreenAd
{
    private protected FullScreenAd(MobileAds sdk, AdFormat format, string adUnitId, AdCreative creative, ResponseInfo response)
    {
        Sdk = sdk;
        Format = format;
        AdUnitId = adUnitId;
        Creative = creative;
        Response = response;
    }

    internal MobileAds Sdk { get; }
    public AdFormat Format { get; }
    public string AdUnitId { get; }
    public AdCreative Creative { get; }
    private ResponseInfo Response { get; }
    public bool IsDestroyed { get; private set; }
    public bool IsTest => TestAdUnits.IsTestId(AdUnitId);

    /// <summary>Set once a show has been tried (shown, or failed for a reason other than a busy screen).</summary>
    internal bool Consumed { get; set; }

    public event Action<AdValue>? Paid;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
    public event Action<AdError>? FullScreenContentFailed;
    public event Action? FullScreenContentOpened;
    public event Action? FullScreenContentClosed;

    public ResponseInfo GetResponseInfo() => Response;

    /// <summary>True while the ad is loaded, not destroyed and not yet shown.</summary>
    public bool CanShowAd() => !IsDestroyed && !Consumed && Sdk.IsInitialized;

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Sdk.Record($"Destroy {Format}");
    }

    internal void RaisePaid(AdValue value) => Paid?.Invoke(value);
    internal void RaiseImpression() => ImpressionRecorded?.Invoke();
    internal void RaiseClicked() => Clicked?.Invoke();
    internal void RaiseFailed(AdError error) => FullScreenContentFailed?.Invoke(error);
    internal void RaiseOpened() => FullScreenContentOpened?.Invoke();
    internal void RaiseClosed() => FullScreenContentClosed?.Invoke();

    /// <summary>Handlers still attached, for tests and the debug panel.</summary>
    public int HandlerCount =>
        (Paid?.GetInvocationList().Length ?? 0) + (ImpressionRecorded?.GetInvocationList().Length ?? 0)
        + (Clicked?.GetInvocationList().Length ?? 0) + (FullScreenContentFailed?.GetInvocationList().Length ?? 0)
        + (FullScreenContentOpened?.GetInvocationList().Length ?? 0) + (FullScreenContentClosed?.GetInvocationList().Length ?? 0);

    private protected static void LoadCore<TAd>(MobileAds sdk, AdFormat format, string adUnitId, AdRequest request,
        Func<MobileAds, string, AdCreative, ResponseInfo, TAd> make, Action<TAd?, LoadAdError?> completion) where TAd : FullScreenAd
    {
        ArgumentNullException.ThrowIfNull(sdk);
        ArgumentNullException.ThrowIfNull(completion);
        sdk.StartLoad(format, adUnitId, request, outcome =>
        {
            if (outcome.Error != null)
            {
                var error = outcome.Error;
                sdk.Raise(() => completion(null, error));
                return;
            }
            var ad = make(sdk, adUnitId, outcome.Creative!, outcome.Response!);
            sdk.Raise(() => completion(ad, null));
        });
    }
}

public sealed class InterstitialAd : FullScreenAd
{
    private InterstitialAd(MobileAds sdk, string id, AdCreative c, ResponseInfo r) : base(sdk, AdFormat.Interstitial, id, c, r) { }

    /// <summary>Loads an interstitial; <paramref name="completion"/> gets the ad or the error.</summary>
    public static void Load(MobileAds sdk, string adUnitId, AdRequest request, Action<InterstitialAd?, LoadAdError?> completion) =>
        LoadCore(sdk, AdFormat.Interstitial, adUnitId, request, static (s, id, c, r) => new InterstitialAd(s, id, c, r), completion);

    public void Show() => Sdk.Present(this, null);
}

public sealed class RewardedAd : FullScreenAd
{
    private RewardedAd(MobileAds sdk, string id, AdCreative c, ResponseInfo r) : base(sdk, AdFormat.Rewarded, id, c, r) { }

    public static void Load(MobileAds sdk, string adUnitId, AdRequest request, Action<RewardedAd?, LoadAdError?> completion) =>
        LoadCore(sdk, AdFormat.Rewarded, adUnitId, request, static (s, id, c, r) => new RewardedAd(s, id, c, r), completion);

    /// <summary>Shows the video; <paramref name="onReward"/> runs once if it is watched to the end.</summary>
    public void Show(Action<Reward> onReward)
    {
        ArgumentNullException.ThrowIfNull(onReward);
        Sdk.Present(this, onReward);
    }
}

public sealed class AppOpenAd : FullScreenAd
{
    private AppOpenAd(MobileAds sdk, string id, AdCreative c, ResponseInfo r, ScreenOrientation? orientation)
        : base(sdk, AdFormat.AppOpen, id, c, r) => Orientation = orientation;

    public ScreenOrientation? Orientation { get; }

    public static void Load(MobileAds sdk, string adUnitId, ScreenOrientation? orientation, AdRequest request, Action<AppOpenAd?, LoadAdError?> completion) =>
        LoadCore(sdk, AdFormat.AppOpen, adUnitId, request, (s, id, c, r) => new AppOpenAd(s, id, c, r, orientation), completion);

    public void Show() => Sdk.Present(this, null);
}
