using CityHaul.Engine.Diagnostics;
using CityHaul.Packages.Ads;

namespace CityHaul.Game.Ads;

// One interstitial kept loaded, shown under two gap gates and the first-play window. An accepted request
// holds the game paused for the ad until it is answered; a pause of the caller's own (the pause or failed
// panel) is the caller's to release.
public sealed partial class AdManager
{
    /// <summary>The one keyword every interstitial request carries.</summary>
    public const string InterKeyword = "driving game";

    // Each load gets a number; an answer to an older load than the latest is dropped (its ad destroyed),
    // so two loads in flight never leave two live ads or answer a show they have nothing to do with.
    private int _interLoadTicket;

    public void InitializeInterstitialAds()
    {
        if (isSdkInitialized) LoadInterstitial();
    }

    public void LoadInterstitial()
    {
        // The ad on screen must not be destroyed under its show; the show's end loads the next one.
        if (InterCallback != null) return;
        try
        {
            DestroyInter();
            interReqDis?.Dispose();
        }
        catch (Exception e)
        {
            Log.Warning("=> " + e.Message);
        }
        var request = new AdRequest.Builder().AddKeyword(InterKeyword).Build();
        int ticket = ++_interLoadTicket;
        interReqDis = Deferred("interstitial load", () => InterstitialAd.Load(Sdk, InterstitialId, request, (ad, error) =>
        {
            if (ticket != _interLoadTicket)
            {
                ad?.Destroy();
                return;
            }
            OnInterLoadedOrNot(ad, error);
        }));
    }

    public void DestroyInter()
    {
        if (_interAd == null) return;
        try
        {
            _interAd.Paid -= OnInterPaid;
            _interAd.ImpressionRecorded -= OnInterImpressionRecorded;
            _interAd.Clicked -= OnInterClicked;
            _interAd.FullScreenContentFailed -= OnInterFailedToOpen;
            _interAd.FullScreenContentClosed -= OnInterClosed;
            _interAd.FullScreenContentOpened -= OnInterOpened;
        }
        catch (Exception e)
        {
            Log.Warning("Inter callback unloading=> " + e.Message);
        }
        _interAd.Destroy();
        _interAd = null;
    }

    public void OnInterLoadedOrNot(InterstitialAd? ad, LoadAdError? error)
    {
        if (ad == null || error != null)
        {
            ad?.Destroy();
            Log.Warning("interstitial ad failed to load with error=> " + error);
            AnswerInter(false);
            RetryWithNextId(ref interIdIndex, interIds, nameof(LoadInterstitial), 5f);
            return;
        }
        Log.Info("Interstitial ad loaded with response=> " + ad.GetResponseInfo());
        _interAd = ad;
        try
        {
            ad.Paid += OnInterPaid;
            ad.ImpressionRecorded += OnInterImpressionRecorded;
            ad.Clicked += OnInterClicked;
            ad.FullScreenContentFailed += OnInterFailedToOpen;
            ad.FullScreenContentClosed += OnInterClosed;
            ad.FullScreenContentOpened += OnInterOpened;
        }
        catch (Exception e)
        {
            Log.Warning("=> " + e.Message);
        }
        Fire?.CustomEvent("Ads", "Inter", "Loaded");
        interIdIndex = 0;
        interReqDis?.Dispose();
    }

    /// <summary>Asks for an interstitial under the first gap gate; <paramref name="callback"/> hears once.</summary>
    public void ShowInterstitial(Action<bool> callback) => RequestInterstitial(callback, interGapEnd);

    /// <summary>The same request under the second gap gate.</summary>
    public void ShowInterstitial2(Action<bool> callback) => RequestInterstitial(callback, interGapEnd2);

    /// <summary>Whether <see cref="ShowInterstitial2"/> would be accepted now.</summary>
    public bool ReadyInter2()
    {
        if (!interGapEnd2 || isFirstTime) return false;
        return _interAd != null && _interAd.CanShowAd();
    }

    private void RequestInterstitial(Action<bool> callback, bool gateOpen)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // Still waiting on an earlier request: this one is refused and that one keeps its answer.
        if (InterCallback != null)
        {
            Answer(callback, false);
            return;
        }
        if (!gateOpen || isFirstTime)
        {
            Answer(callback, false);
            return;
        }
        if (_interAd != null && _interAd.CanShowAd())
        {
            InterCallback = callback;
            // Paused until the request is answered, whichever way; the caller's own reasons stay theirs.
            UpdateAdPause();
            interShowDis?.Dispose();
            interShowDis = Deferred("interstitial show", ShowHeldInterstitial);
            interGapEnd = false;
            interGapEnd2 = false;
            RearmGapTimers();
            var fire = Fire;
            if (fire != null)
            {
                fire.CustomEvent("Ads", "Inter", 0f);
                fire.InterSeen();
            }
            return;
        }
        Answer(callback, false);
        LoadInterstitial();
    }

    private void ShowHeldInterstitial()
    {
        var ad = _interAd;
        if (ad == null)
        {
            // The ad went away between the request and its show: the request still gets its answer.
            AnswerInter(false);
            LoadInterstitial();
            return;
        }
        ad.Show();
    }

    /// <summary>Empties the slot, then answers: a request made from inside the callback is kept.</summary>
    private void AnswerInter(bool result)
    {
        var callback = InterCallback;
        InterCallback = null;
        if (callback == null) return;
        UpdateAdPause();
        Answer(callback, result);
    }

    public void OnInterOpened()
    {
        Log.Info("Interstitial ad Showing=>");
        interReqDis?.Dispose();
    }

    public void OnInterClosed()
    {
        AnswerInter(true);
        interIdIndex = 0;
        interReqDis?.Dispose();
        LoadInterstitial();
    }

    public void OnInterFailedToOpen(AdError adError)
    {
        AnswerInter(false);
        if (RetryWithNextId(ref interIdIndex, interIds, nameof(LoadInterstitial), 5f))
            interReqDis?.Dispose();
    }

    public void OnInterImpressionRecorded() => Log.Info("Interstitial ad recorded an impression=>");

    public void OnInterClicked() => Log.Info("Interstitial ad was clicked=>");

    public void OnInterPaid(AdValue adValue) => ReportRevenue(adValue, "Inter");
}
