using CityHaul.Engine.Diagnostics;
using CityHaul.Packages.Ads;

namespace CityHaul.Game.Ads;

// One rewarded video kept loaded; the callback hears true when the reward is earned. The time scale is not
// touched, so game time (and the gap timers) run on under the video.
public sealed partial class AdManager
{
    private int _videoLoadTicket;

    /// <summary>False until an adapter is ready; then whether a loaded video can be shown.</summary>
    public bool IsVideoLoaded => isSdkInitialized && _rewardedAd != null && _rewardedAd.CanShowAd();

    public void InitializeRewardedAds() => LoadRewardedAd();

    public void LoadRewardedAd()
    {
        // The video on screen must not be destroyed under its show; the show's end loads the next one.
        if (rewardCallback != null) return;
        try
        {
            DestroyRewarded();
            videoReqDis?.Dispose();
        }
        catch (Exception e)
        {
            Log.Warning("=> " + e.Message);
        }
        var request = new AdRequest.Builder().Build();
        int ticket = ++_videoLoadTicket;
        videoReqDis = Deferred("rewarded load", () => RewardedAd.Load(Sdk, VideoAdId, request, (ad, error) =>
        {
            if (ticket != _videoLoadTicket)
            {
                ad?.Destroy();
                return;
            }
            OnRewardedLoadedOrNot(ad, error);
        }));
    }

    public void DestroyRewarded()
    {
        if (_rewardedAd == null) return;
        try
        {
            _rewardedAd.Paid -= OnRewardPaid;
            _rewardedAd.FullScreenContentFailed -= OnRewardFailedToOpen;
            _rewardedAd.FullScreenContentClosed -= OnRewardHiddenEvent;
        }
        catch (Exception e)
        {
            Log.Warning("Rewarded callback unloading=> " + e.Message);
        }
        _rewardedAd.Destroy();
        _rewardedAd = null;
    }

    public void OnRewardedLoadedOrNot(RewardedAd? ad, LoadAdError? error)
    {
        if (ad == null || error != null)
        {
            ad?.Destroy();
            Log.Warning("Rewarded ad failed to load with error=> " + error);
            Fire?.CustomEvent("Ads", "Video", "Failed");
            RetryWithNextId(ref videoIdIndex, rewardedIds, nameof(LoadRewardedAd), 5f);
            return;
        }
        Log.Info("Rewarded ad loaded with response=>");
        _rewardedAd = ad;
        try
        {
            ad.Paid += OnRewardPaid;
            ad.FullScreenContentFailed += OnRewardFailedToOpen;
            ad.FullScreenContentClosed += OnRewardHiddenEvent;
        }
        catch (Exception e)
        {
            Log.Warning("=> " + e.Message);
        }
        Fire?.CustomEvent("Ads", "Video", "Loaded");
        videoIdIndex = 0;
        videoReqDis?.Dispose();
    }

    /// <summary>Asks for a rewarded video; <paramref name="adPath"/> names the asking place for analytics.</summary>
    public void ShowRewardAd(string adPath, Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // Still waiting on an earlier request (a second quick press): refused, the first keeps its answer.
        if (rewardCallback != null)
        {
            Answer(callback, false);
            return;
        }
        if (_rewardedAd == null || !_rewardedAd.CanShowAd())
        {
            Answer(callback, false);
            return;
        }
        rewardCallback = callback;
        videoShowDis?.Dispose();
        videoShowDis = Deferred("rewarded show", ShowHeldVideo);
        // A video pushes the next interstitial back without closing an open gate.
        RearmGapTimers();
        Fire?.CustomEvent("Ads", "Video", adPath ?? "");
    }

    private void ShowHeldVideo()
    {
        var ad = _rewardedAd;
        if (ad == null)
        {
            AnswerReward(false);
            LoadRewardedAd();
            return;
        }
        ad.Show(OnRewardedAdReceivedRewardEvent);
    }

    /// <summary>Empties the slot, then answers: a request made from inside the callback is kept.</summary>
    private void AnswerReward(bool result)
    {
        var callback = rewardCallback;
        rewardCallback = null;
        if (callback != null) Answer(callback, result);
    }

    public void OnRewardedAdReceivedRewardEvent(Reward reward)
    {
        AnswerReward(true);
        videoIdIndex = 0;
        videoReqDis?.Dispose();
        Fire?.VideoSeen();
        // Destroys the video that paid and drops its handlers: its later dismissal reaches nothing.
        LoadRewardedAd();
    }

    public void OnRewardHiddenEvent()
    {
        AnswerReward(false);
        videoReqDis?.Dispose();
        LoadRewardedAd();
    }

    public void OnRewardFailedToOpen(AdError adError)
    {
        AnswerReward(false);
        videoReqDis?.Dispose();
        LoadRewardedAd();
    }

    public void OnRewardPaid(AdValue adValue) => ReportRevenue(adValue, "Rewarded");
}
