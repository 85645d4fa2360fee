/*
 * Builds, loads, shows, hides and destroys the two banner views. For either one, the create method
 * makes a view with the currently picked unit id, the load method attaches handlers and queues the
 * SDK request through Deferred, and the loaded or failed handler ends that cycle. A failure moves
 * to the next id and schedules the create method again, so a retry gets a new view. Creating,
 * showing and hiding do nothing until an adapter is ready.
 */
using CityHaul.Engine.Diagnostics;
using CityHaul.Packages.Ads;

namespace CityHaul.Game.Ads;

// The standard 320 x 50 banner (on screen from its first load on) and the custom 300 x 250 box (hidden until
// a screen asks for it). Twin code paths; neither index ever goes back to 0.
public sealed partial class AdManager
{
    public void CreateBannerView()
    {
        if (!isSdkInitialized) return;
        if (_bannerView != null)
        {
            // The queued load reads the field when it is delivered, so one left over from the old
            // view would also load the new one.
            bannerReqDis?.Dispose();
            DestroyBannerAd();
        }
        // The id is fixed here, which is why a retry must come back through this method and not
        // just reload.
        _bannerView = new BannerView(Sdk, BannerId, AdSize.Banner, bannerPosition);
        LoadBanner();
    }

    public void LoadBanner()
    {
        // CreateBannerView calls back here once the view exists; before an adapter is ready it
        // returns without one, so the two cannot loop.
        if (_bannerView == null)
        {
            CreateBannerView();
            return;
        }
        _bannerView.Loaded += OnBannerLoaded;
        _bannerView.LoadFailed += OnBannerAdLoadFailed;
        _bannerView.Paid += OnBannerPaid;
        var request = new AdRequest.Builder().Build();
        // The view is read at delivery: a newer view made in between is the one that loads.
        bannerReqDis = Deferred("banner load", () => _bannerView?.LoadAd(request));
    }

    public void DestroyBannerAd()
    {
        if (_bannerView == null) return;
        try
        {
            _bannerView.Loaded -= OnBannerLoaded;
            _bannerView.LoadFailed -= OnBannerAdLoadFailed;
            _bannerView.Paid -= OnBannerPaid;
        }
        catch (Exception e)
        {
            Log.Warning("Banner callback unloading=> " + e.Message);
        }
        // Outside the try, so the view is destroyed even when removing a handler throws.
        _bannerView.Destroy();
        _bannerView = null;
    }

    public void ShowBannar()
    {
        if (!isSdkInitialized) return;
        _bannerView?.Show();
        bannerReqDis?.Dispose();
    }

    public void HideBannar()
    {
        if (!isSdkInitialized) return;
        _bannerView?.Hide();
        bannerReqDis?.Dispose();
    }

    public void OnBannerLoaded()
    {
        Log.Info("Banner view loaded an ad with response=> ");
        bannerReqDis?.Dispose();
    }

    public void OnBannerAdLoadFailed(LoadAdError error)
    {
        Log.Warning("Banner failed to load=> " + error);
        bannerReqDis?.Dispose();
        // With three ids the index goes 0, 1, 2, 3: three retries, the last reusing the third id
        // because PickId clamps. A failure at 3 schedules nothing.
        RetryWithNextId(ref bannerIndex, bannerIds, nameof(CreateBannerView), 2f);
    }

    public void OnBannerPaid(AdValue adValue) => ReportRevenue(adValue, "Banner");

    // Custom banner ------------------------------------------------------------

    public void CreateCustBannerView()
    {
        if (!isSdkInitialized) return;
        if (_custBannerView != null)
        {
            custBannerReqDis?.Dispose();
            DestroyCustBannerAd();
        }
        // With test ads on, the box uses the same test id as the standard banner.
        _custBannerView = new BannerView(Sdk, CustomBannerId, AdSize.MediumRectangle, customBannerPos);
        LoadCustBanner();
    }

    public void LoadCustBanner()
    {
        if (_custBannerView == null)
        {
            CreateCustBannerView();
            return;
        }
        _custBannerView.Loaded += OnCustBannerLoaded;
        _custBannerView.LoadFailed += OnCustBannerAdLoadFailed;
        _custBannerView.Paid += OnCustBannerPaid;
        var request = new AdRequest.Builder().Build();
        // The box has its own handle, so cancelling its load leaves the standard banner's alone.
        custBannerReqDis = Deferred("custom banner load", () => _custBannerView?.LoadAd(request));
    }

    public void DestroyCustBannerAd()
    {
        if (_custBannerView == null) return;
        try
        {
            _custBannerView.Loaded -= OnCustBannerLoaded;
            _custBannerView.LoadFailed -= OnCustBannerAdLoadFailed;
            _custBannerView.Paid -= OnCustBannerPaid;
        }
        catch (Exception e)
        {
            Log.Warning("CustBanner callback unloading=> " + e.Message);
        }
        _custBannerView.Destroy();
        _custBannerView = null;
    }

    public void ShowCustBannar()
    {
        if (!isSdkInitialized) return;
        _custBannerView?.Show();
        custBannerReqDis?.Dispose();
    }

    public void HideCustBannar()
    {
        if (!isSdkInitialized) return;
        _custBannerView?.Hide();
        custBannerReqDis?.Dispose();
    }

    public void OnCustBannerLoaded()
    {
        Log.Info("Banner view loaded an ad with response=> ");
        custBannerReqDis?.Dispose();
        // The box waits hidden until a screen asks for it.
        HideCustBannar();
    }

    public void OnCustBannerAdLoadFailed(LoadAdError error)
    {
        custBannerReqDis?.Dispose();
        // A separate index: failures here do not use up the standard banner's retries.
        RetryWithNextId(ref custBanIndex, customBannerIds, nameof(CreateCustBannerView), 2f);
    }

    /// <summary>
    /// The label keeps the box's revenue apart from the standard banner's in analytics.
    /// </summary>
    public void OnCustBannerPaid(AdValue adValue) => ReportRevenue(adValue, "CustomBanner");
}
