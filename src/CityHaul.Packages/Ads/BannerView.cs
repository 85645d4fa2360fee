namespace CityHaul.Packages.Ads;

public enum BannerState { Empty, Loading, Loaded, Failed }

/// <summary>
/// A banner slot on the screen. It becomes visible by itself when a load succeeds and invisible on
/// <see cref="Hide"/>; it counts an impression (and pays) once a loaded ad has been visible for
/// <see cref="AdsSettings.BannerImpressionDelay"/> real seconds. A destroyed view raises nothing more.
/// </summary>
public sealed class BannerView
{
    private readonly MobileAds _sdk;
    private double _visibleSeconds;
    private bool _impressionCounted;
    private int _loadGeneration;

    public BannerView(MobileAds sdk, string adUnitId, AdSize size, AdPosition position)
    {
        ArgumentNullException.ThrowIfNull(sdk);
        _sdk = sdk;
        AdUnitId = adUnitId ?? "";
        Size = size;
        Position = position;
        sdk.AddBanner(this);
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public BannerState State { get; private set; }
    public bool IsVisible { get; private set; }
    public bool IsDestroyed { get; private set; }
    public AdCreative? Creative { get; private set; }
    public bool IsTest => TestAdUnits.IsTestId(AdUnitId);

    /// <summary>True when there is a loaded ad on screen.</summary>
    public bool IsShowingAd => !IsDestroyed && IsVisible && State == BannerState.Loaded;

    public event Action? Loaded;
    public event Action<LoadAdError>? LoadFailed;
    public event Action<AdValue>? Paid;
    public event Action? Clicked;
    public event Action? ImpressionRecorded;

    public int HandlerCount =>
        (Loaded?.GetInvocationList().Length ?? 0) + (LoadFailed?.GetInvocationList().Length ?? 0)
        + (Paid?.GetInvocationList().Length ?? 0) + (Clicked?.GetInvocationList().Length ?? 0)
        + (ImpressionRecorded?.GetInvocationList().Length ?? 0);

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed) return;
        State = BannerState.Loading;
        int generation = ++_loadGeneration;
        _sdk.StartLoad(AdFormat.Banner, AdUnitId, request, outcome =>
        {
            // A destroyed view, or one that has started a newer load, drops this answer.
            if (IsDestroyed || generation != _loadGeneration) return;
            if (outcome.Error != null)
            {
                State = BannerState.Failed;
                var error = outcome.Error;
                _sdk.Raise(() => { if (!IsDestroyed) LoadFailed?.Invoke(error); });
                return;
            }
            State = BannerState.Loaded;
            Creative = outcome.Creative;
            IsVisible = true;
            _visibleSeconds = 0;
            _impressionCounted = false;
            _sdk.Raise(() => { if (!IsDestroyed) Loaded?.Invoke(); });
        });
    }

    public void Show()
    {
        if (IsDestroyed) return;
        _sdk.Record("Show banner");
        IsVisible = true;
    }

    public void Hide()
    {
        if (IsDestroyed) return;
        _sdk.Record("Hide banner");
        IsVisible = false;
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        IsVisible = false;
        _sdk.RemoveBanner(this);
    }

    /// <summary>The viewer taps the banner.</summary>
    public void Click()
    {
        if (!IsShowingAd) return;
        _sdk.Raise(() => { if (!IsDestroyed) Clicked?.Invoke(); });
    }

    internal void Tick(float dt)
    {
        if (_impressionCounted || !IsShowingAd) return;
        _visibleSeconds += dt;
        if (_visibleSeconds + 1e-9 < _sdk.Settings.BannerImpressionDelay) return;
        _impressionCounted = true;
        RaiseImpression(_sdk.PaidValue(AdFormat.Banner));
    }

    // Apart from Tick: a lambda capturing a local there would cost a closure on every frame's call,
    // not only on the one that raises.
    private void RaiseImpression(AdValue value) => _sdk.Raise(() =>
    {
        if (IsDestroyed) return;
        ImpressionRecorded?.Invoke();
        Paid?.Invoke(value);
    });
}
