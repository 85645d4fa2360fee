using CityHaul.Engine.Diagnostics;
using CityHaul.Packages.Ads;

namespace CityHaul.Game.Ads;

// The app-open ad: loaded at start-up for each ready adapter, shown by the splash and when the game comes
// back to the foreground. Every SDK call here is direct; none waits for the background job. While one is on
// screen the game stands still; its closing lets go of that pause only, so a level paused, failed or won
// before stays so.
public sealed partial class AdManager
{

    public void LoadAppOpen()
    {
        DestroyAppOpen();
        Sdk.AppStateChanged += OnAppStateChanged;
        var request = new AdRequest.Builder().Build();
        AppOpenAd.Load(Sdk, AppOpenId, appOrientation, request, OnAppOpenLoaded);
    }

    public void DestroyAppOpen()
    {
        try
        {
            if (appOpenAd != null)
            {
                appOpenAd.Destroy();
                appOpenAd = null;
            }
            Sdk.AppStateChanged -= OnAppStateChanged;
        }
        catch (Exception e)
        {
            Log.Warning("=> " + e.Message);
        }
    }

    private void OnAppOpenLoaded(AppOpenAd? ad, LoadAdError? error)
    {
        if (ad == null || error != null)
        {
            Log.Warning("App-open failed to load=>" + error);
            RetryWithNextId(ref appOpenIndex, appOpenIds, nameof(LoadAppOpen), 5f);
            return;
        }
        Log.Info("App-open loaded=>");
        // A later completion replaces an earlier one; the earlier ad is simply dropped.
        appOpenAd = ad;
        AppOpenEvent(ad);
        Fire?.CustomEvent("Ads", "AppOpen", "Loaded");
    }

    /// <summary>Attaches the service's handlers to a fresh ad; they are never removed.</summary>
    public void AppOpenEvent(AppOpenAd ad)
    {
        ad.Paid += value => ReportRevenue(value, "AppOpen");
        ad.FullScreenContentOpened += () =>
        {
            Log.Info("App open ad full screen content opened=>");
            appOpenIndex = 0;
            LoadAppOpen();
        };
        ad.FullScreenContentClosed += () =>
        {
            UpdateAdPause();
            appOpenIndex = 0;
            LoadAppOpen();
        };
        ad.FullScreenContentFailed += error =>
        {
            Log.Warning("App-open failed to open=> " + error);
            UpdateAdPause();
            RetryWithNextId(ref appOpenIndex, appOpenIds, nameof(LoadAppOpen), 5f);
        };
    }

    public void ShowAppOpen()
    {
        if (appOpenAd != null && appOpenAd.CanShowAd())
        {
            appOpenAd.Show();
            UpdateAdPause();
            Fire?.CustomEvent("Ads", "AppOpen", 0f);
            return;
        }
        Log.Info("App-open is not loaded=>");
    }

    public void OnAppStateChanged(AppState state)
    {
        if (state != AppState.Foreground || appOpenAd == null) return;
        // Coming back to an interstitial or video of ours: the app-open ad waits for the next return.
        if (InterCallback != null || rewardCallback != null || Sdk.Presentation != null) return;
        ShowAppOpen();
    }
}
