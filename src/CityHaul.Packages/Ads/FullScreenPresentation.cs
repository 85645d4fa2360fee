namespace CityHaul.Packages.Ads;

/// <summary>
/// The full-screen ad on screen, as the overlay draws it and the viewer handles it. Its clock is real time.
/// An interstitial can be closed once its countdown has run out; a rewarded video can be closed at any time
/// but pays only when it has played to the end; an app-open ad can be closed at once.
/// </summary>
public sealed class FullScreenPresentation
{
    private readonly MobileAds _sdk;
    private readonly Action<Reward>? _onReward;

    internal FullScreenPresentation(MobileAds sdk, FullScreenAd ad, Action<Reward>? onReward)
    {
        _sdk = sdk;
        _onReward = onReward;
        Ad = ad;
        CloseDelay = ad.Format == AdFormat.Interstitial ? sdk.Settings.InterstitialCloseDelay : 0;
        VideoLength = ad.Format == AdFormat.Rewarded ? Math.Max(0.01, sdk.Settings.RewardedLength) : 0;
    }

    public FullScreenAd Ad { get; }
    public AdFormat Format => Ad.Format;
    public AdCreative Creative => Ad.Creative;

    /// <summary>Real seconds on screen.</summary>
    public double Elapsed { get; private set; }

    public double CloseDelay { get; }
    public double VideoLength { get; }
    public bool RewardEarned { get; private set; }
    public bool IsOnScreen => _sdk.Presentation == this;

    /// <summary>Left the screen through the viewer's close.</summary>
    public bool Dismissed { get; internal set; }

    public bool CanClose => Elapsed + 1e-9 >= CloseDelay;

    /// <summary>Seconds until the close button appears (interstitials).</summary>
    public double CloseCountdown => Math.Max(0, CloseDelay - Elapsed);

    /// <summary>How much of the rewarded video has played, 0..1.</summary>
    public float VideoProgress => VideoLength > 0 ? (float)Math.Clamp(Elapsed / VideoLength, 0, 1) : 1f;

    /// <summary>The viewer closes the ad; false while it cannot be closed yet.</summary>
    public bool Close()
    {
        if (!IsOnScreen || !CanClose) return false;
        _sdk.Dismiss(this);
        return true;
    }

    /// <summary>The viewer taps the ad itself.</summary>
    public void Click() => _sdk.Clicked(this);

    /// <summary>Moves the ad's own clock on by real seconds (the SDK does this every frame).</summary>
    public void Advance(double realSeconds)
    {
        if (!IsOnScreen || !(realSeconds > 0)) return;
        Elapsed += realSeconds;
        if (Format == AdFormat.Rewarded && !RewardEarned && Elapsed + 1e-9 >= VideoLength)
        {
            RewardEarned = true;
            if (_onReward != null) _sdk.RewardEarned(_onReward);
        }
    }

    internal void Tick(float dt) => Advance(dt);
}
