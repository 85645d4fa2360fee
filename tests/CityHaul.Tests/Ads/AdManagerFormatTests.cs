/*
 * Checks the ad service one format at a time, then its callback rules, revenue reports and
 * analytics events. The test classes take a simulated SDK and game loop, Rig, from AdsTestBase and
 * move game time on with Step, Run or RunUntil. A typical test makes the service ready, opens the
 * interstitial gates if it needs them, asks for an ad, steps a frame so that the show is
 * delivered, closes the ad and looks at the recorded answers. The classes share one xunit
 * collection, so they do not run in parallel with one another.
 */
using CityHaul.Engine;
using CityHaul.Engine.Diagnostics;
using CityHaul.Game.Ads;
using CityHaul.Packages.Ads;
using CityHaul.Packages.Analytics;
using CityHaul.Tests.Game;

namespace CityHaul.Tests.Ads;

[Collection(SingletonCollection.Name)]
public sealed class BannerTests : AdsTestBase
{

    /// <summary>
    /// The four cases pair either banner with a show or a hide, since both calls must cancel a
    /// pending load in the same way.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void A_show_or_hide_while_the_load_is_pending_cancels_it_silently(bool custom, bool show)
    {
        var ads = Rig.Start();
        Rig.RunUntil(() => (custom ? ads._custBannerView : ads._bannerView) != null);
        // The view already exists here but its load is still waiting; without this check the test
        // could pass after the load had gone out.
        Assert.True((custom ? ads.custBannerReqDis : ads.bannerReqDis)!.IsPending);
        // Capturing starts only now, so load lines written earlier are not counted below.
        using var log = Log.Capture();

        Action call = (custom, show) switch
        {
            (false, true) => ads.ShowBannar,
            (false, false) => ads.HideBannar,
            (true, true) => ads.ShowCustBannar,
            _ => ads.HideCustBannar,
        };
        call();
        // Ten seconds is well past the time at which both banners are loaded when left alone; the
        // next test needs six.
        Rig.Run(10);

        var view = custom ? ads._custBannerView! : ads._bannerView!;
        Assert.Equal(BannerState.Empty, view.State);
        Assert.DoesNotContain(custom ? "box-1" : "banner-1", Rig.LoadedIds(AdFormat.Banner));
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Banner failed", StringComparison.Ordinal));
        // Only the other banner, still to come for the standard one, may load in the meantime.
        Assert.Equal(custom ? 0 : 1, log.Lines.Count(l => l.StartsWith("Banner view loaded", StringComparison.Ordinal)));
        // A cancelled load is not a failure, so the service must not move on to the next id.
        Assert.Equal(0, custom ? ads.custBanIndex : ads.bannerIndex);
    }

    [Fact]
    public void The_standard_banner_shows_itself_and_the_custom_one_waits_hidden_for_its_show()
    {
        // The two positions differ so that a mix-up between the banners would show.
        var ads = Rig.Start(m => { m.bannerPosition = AdPosition.Bottom; m.customBannerPos = AdPosition.Center; });
        using var log = Log.Capture();
        Rig.Run(6);
        Assert.True(ads._bannerView!.IsShowingAd);
        Assert.Equal(AdPosition.Bottom, ads._bannerView.Position);
        Assert.Equal(BannerState.Loaded, ads._custBannerView!.State);
        Assert.False(ads._custBannerView.IsVisible);
        Assert.Equal(AdSize.MediumRectangle, ads._custBannerView.Size);
        Assert.Equal(AdPosition.Center, ads._custBannerView.Position);
        // One line for each banner; the comparison is exact, so nothing may follow the arrow.
        Assert.Equal(2, log.Lines.Count(l => l == "Banner view loaded an ad with response=> "));

        ads.ShowCustBannar();
        Assert.True(ads._custBannerView.IsShowingAd);
        ads.HideCustBannar();
        ads.HideBannar();
        Assert.False(ads._custBannerView.IsVisible);
        Assert.False(ads._bannerView.IsVisible);
    }

    [Fact]
    public void Before_initialisation_show_and_hide_do_nothing_and_remember_nothing()
    {
        // No frame has run yet, so the calls meet a service that is not initialised.
        var ads = Rig.Start();
        ads.ShowBannar();
        ads.HideCustBannar();
        Rig.Run(6);
        // The same end state as with no calls at all: a remembered show or hide would have
        // cancelled a load or changed what is visible.
        Assert.True(ads._bannerView!.IsShowingAd);
        Assert.False(ads._custBannerView!.IsVisible);
    }

    [Fact]
    public void A_failed_banner_is_recreated_with_the_next_id_and_stays_there()
    {
        var ads = Rig.Start(m => m.bannerIds = ["banner-1", "banner-2"]);
        // With no fill the load of banner-1 has to fail; the 4.5 seconds must be long enough for
        // that failure to arrive.
        Rig.Sdk.Settings.Banner.Fill = 0;
        using var log = Log.Capture();
        Rig.Run(4.5);
        Assert.Contains(log.Lines, l => l.StartsWith("Banner failed to load=> No fill.", StringComparison.Ordinal));
        // Ads fill again from here, so banner-2 can load, and the index must then stay at 1
        // instead of returning to the first id.
        Rig.Sdk.Settings.Banner.Fill = 1;
        Rig.Run(3);
        Assert.Equal(1, ads.bannerIndex);
        Assert.Equal("banner-2", ads._bannerView!.AdUnitId);
        Assert.True(ads._bannerView.IsShowingAd);
    }
}

[Collection(SingletonCollection.Name)]
public sealed class InterstitialTests : AdsTestBase
{

    /// <summary>Ready, with both gates open.</summary>
    private AdManager Open(Action<AdManager>? configure = null)
    {
        // Ready leaves both gates shut, as the closed-gate test relies on, so each has to be
        // opened by its own reset.
        var ads = Rig.Ready(configure);
        ads.ResetInterGap();
        ads.ResetInterGap2();
        return ads;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_closed_gate_answers_false_at_once_and_starts_no_load(int which)
    {
        var ads = Rig.Ready();
        // Counted before the request, because getting ready has already loaded an interstitial.
        int loads = Rig.Sdk.LoadCount(AdFormat.Interstitial);
        var a = new Answers(Rig.Rt);
        if (which == 1) ads.ShowInterstitial(a.Callback);
        else ads.ShowInterstitial2(a.Callback);
        Assert.Equal([false], a.Values);
        // A refused request must not have paused the game, since no later answer would come to let
        // it run again.
        Assert.Equal(1f, Rig.Rt.Time.TimeScale);
        Rig.Run(2);
        Assert.Equal(loads, Rig.Sdk.LoadCount(AdFormat.Interstitial));
    }

    [Fact]
    public void An_open_gate_without_an_ad_answers_false_at_once_and_starts_a_load()
    {
        var ads = Open();
        // Takes the loaded ad away, so the gate is open but there is nothing to show.
        ads.DestroyInter();
        var a = new Answers(Rig.Rt);
        ads.ShowInterstitial(a.Callback);
        Assert.Equal([false], a.Values);
        Rig.Run(0.5);
        Assert.NotNull(ads._interAd);
        Assert.Equal([AdManager.InterKeyword], Rig.LoadsOf(AdFormat.Interstitial).Last().Keywords);
    }

    [Fact]
    public void An_accepted_request_pauses_the_game_and_is_answered_true_when_dismissed()
    {
        var ads = Open(m => m.interIds = ["inter-1", "inter-2"]);
        // Starts on the second id so that the return to the first one after the show can be seen.
        ads.interIdIndex = 1;
        using var log = Log.Capture();
        // Then runs inside the callback and stands for a caller that sets the time scale back
        // itself.
        var a = new Answers(Rig.Rt) { Then = _ => Rig.Rt.Time.TimeScale = 1 };
        ads.ShowInterstitial(a.Callback);
        Assert.Equal(0f, Rig.Rt.Time.TimeScale);
        Assert.Empty(a.Values);
        Assert.Null(Rig.Sdk.Presentation); // the show itself waits for the frame loop
        Rig.Rt.Time.TimeScale = 0; // the caller pauses too; no harm

        Rig.Step();
        var shown = Rig.Sdk.Presentation!;
        Assert.Equal(AdFormat.Interstitial, shown.Format);
        // Gives the ad time to become closable; the answer must still be missing, because it
        // depends on the dismissal and not on the showing.
        Rig.Run(1.1);
        Assert.Empty(a.Values);
        Assert.True(shown.Close());
        Rig.Run(0.5);

        Assert.Equal([true], a.Values);
        Assert.False(a.OffMainThread);
        Assert.Equal(1f, Rig.Rt.Time.TimeScale);
        Assert.Contains("Interstitial ad Showing=>", log.Lines);
        Assert.Equal(0, ads.interIdIndex);
        Assert.Equal("inter-1", Rig.LoadsOf(AdFormat.Interstitial).Last().AdUnitId); // reloaded with the first id
        Assert.NotSame(shown.Ad, ads._interAd);
    }

    [Fact]
    public void After_an_accepted_request_each_gate_stays_shut_for_its_own_gap()
    {
        var ads = Open();
        var a = new Answers(Rig.Rt) { Then = _ => Rig.Rt.Time.TimeScale = 1 };
        ads.ShowInterstitial(a.Callback);
        // Game time stands still while the interstitial is up, so the 1.1 seconds spent on screen
        // add nothing to the gaps measured from here.
        double accepted = Rig.Rt.Time.Time;
        Assert.False(ads.InterGapEnd);
        Assert.False(ads.ReadyInter2());
        Rig.Step();
        Rig.Run(1.1);
        Rig.Sdk.Presentation!.Close();

        double? first = null;
        Rig.RunUntil(() =>
        {
            if (ads.InterGapEnd && first == null) first = Rig.Rt.Time.Time - accepted;
            // Between the two gaps the first gate is open and the second shut, and ReadyInter2
            // must follow the second.
            if (!ads.InterGapEnd2) Assert.False(ads.ReadyInter2());
            return ads.InterGapEnd2;
        }, 130);
        // A timer is noticed at a frame boundary, so it may be seen up to one frame late; the tiny
        // margin allows for rounding. The first gap is 29.5 seconds and the second 119.5.
        Assert.InRange(first!.Value, 29.5 - 1e-6, 29.5 + AdsRig.Frame + 1e-6);
        Assert.InRange(Rig.Rt.Time.Time - accepted, 119.5 - 1e-6, 119.5 + AdsRig.Frame + 1e-6);
        Assert.True(ads.ReadyInter2());
    }

    [Fact]
    public void Under_the_ad_the_game_is_paused_so_the_gap_timers_wait()
    {
        var ads = Open();
        ads.ShowInterstitial(_ => Rig.Rt.Time.TimeScale = 1);
        // A full minute is about twice the gap, so a timer that ran under the ad would have opened
        // the gate by now.
        Rig.Run(60); // the viewer leaves the ad up for a minute
        Assert.False(ads.InterGapEnd);
        Rig.Sdk.Presentation!.Close();
        // The extra 0.1 second covers the frames needed to deliver the close and to notice the
        // timer.
        Rig.Run(29.5 + 0.1);
        Assert.True(ads.InterGapEnd);
    }

    [Fact]
    public void A_failed_open_answers_false_and_tries_the_next_id_after_five_seconds()
    {
        var ads = Open(m => m.interIds = ["inter-1", "inter-2"]);
        Rig.Sdk.Settings.Interstitial.OpenFailure = 1;
        var a = new Answers(Rig.Rt) { Then = _ => Rig.Rt.Time.TimeScale = 1 };
        ads.ShowInterstitial(a.Callback);
        Rig.Run(0.2);
        Assert.Equal([false], a.Values);
        Assert.Equal(1, ads.interIdIndex);
        int loads = Rig.Sdk.LoadCount(AdFormat.Interstitial);
        // The failure arrives at least a frame after the request, so five seconds after it is
        // still ahead at 0.2 + 4.8 = 5.0. The next 0.3 seconds take the clock past it.
        Rig.Run(4.8);
        Assert.Equal(loads, Rig.Sdk.LoadCount(AdFormat.Interstitial));
        Rig.Run(0.3);
        Assert.Equal("inter-2", Rig.LoadsOf(AdFormat.Interstitial).Last().AdUnitId);
    }

    [Fact]
    public void A_rewarded_request_pushes_a_shut_gate_back_without_opening_or_closing_either()
    {
        var ads = Rig.Ready();
        // Uses up ten seconds of the gap first. A gate that simply kept counting would open too
        // early for the range below, so passing shows that the wait began again in full.
        Rig.Run(10);
        Assert.False(ads.InterGapEnd);
        ads.ShowRewardAd("DoubleReward", _ => { });
        double asked = Rig.Rt.Time.Time;
        Rig.RunUntil(() => ads.InterGapEnd, 40);
        Assert.InRange(Rig.Rt.Time.Time - asked, 29.5 - 1e-6, 29.5 + AdsRig.Frame + 1e-6);

        // With the gate open, a rewarded request leaves it open.
        Rig.Sdk.Presentation?.Close();
        // The used video has to be replaced before a second request can be accepted.
        Rig.RunUntil(() => ads.IsVideoLoaded, 5);
        ads.ShowRewardAd("DoubleReward", _ => { });
        Assert.True(ads.InterGapEnd);
    }

    [Fact]
    public void Three_ids_all_failing_give_four_loads_then_none_until_a_request_starts_one()
    {
        var rig = Use(s => { s.Interstitial.Fill = 0; AdsRig.OneAdapter(s); });
        var ads = rig.Start(m => m.interIds = ["a", "b", "c"]);
        rig.Run(40);
        // The index climbs from a to c and stays on the last id, which gets one more try; after
        // that nothing loads for the rest of the 40 seconds.
        Assert.Equal(["a", "b", "c", "c"], rig.LoadedIds(AdFormat.Interstitial));
        // A shut gate would refuse without starting a load, so it must be open for the request to
        // start the fifth one.
        ads.ResetInterGap();
        ads.ShowInterstitial(_ => { });
        rig.Run(1);
        Assert.Equal(["a", "b", "c", "c", "c"], rig.LoadedIds(AdFormat.Interstitial));
    }
}

/// <summary>Faults in the callback rules that this service does not repeat.</summary>
[Collection(SingletonCollection.Name)]
public sealed class CallbackContractTests : AdsTestBase
{

    private AdManager Open()
    {
        var ads = Rig.Ready();
        ads.ResetInterGap();
        ads.ResetInterGap2();
        return ads;
    }

    /// <summary>
    /// Lets one theory run the same steps for both formats, with true meaning rewarded.
    /// </summary>
    private static void Ask(AdManager ads, bool rewarded, Action<bool> callback)
    {
        if (rewarded) ads.ShowRewardAd("DoubleReward", callback);
        else ads.ShowInterstitial(callback);
    }

    /// <summary>
    /// Plays an accepted request to its end. The first step puts the ad on screen, the run lasts
    /// long enough to earn the reward or to let the interstitial be closed, and the last half
    /// second delivers the answer. It needs an ad on screen after that run.
    /// </summary>
    private void Finish(bool rewarded)
    {
        Rig.Step();
        Rig.Run(rewarded ? 3.1 : 1.1);
        Rig.Sdk.Presentation!.Close();
        Rig.Run(0.5);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_request_while_one_is_unanswered_is_refused_and_the_first_still_gets_its_answer(bool rewarded)
    {
        var ads = Open();
        var first = new Answers(Rig.Rt) { Then = _ => Rig.Rt.Time.TimeScale = 1 };
        var second = new Answers(Rig.Rt);
        Ask(ads, rewarded, first.Callback);
        Ask(ads, rewarded, second.Callback); // a quick second press
        Assert.Equal([false], second.Values);
        Finish(rewarded);
        Assert.Equal([true], first.Values);
        // Checked again after the ad has ended, so that the refused request is not answered a
        // second time along with the first.
        Assert.Equal([false], second.Values);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_request_made_inside_a_callback_is_answered_too(bool rewarded)
    {
        var ads = Open();
        var inner = new Answers(Rig.Rt);
        var outer = new Answers(Rig.Rt)
        {
            Then = _ =>
            {
                Rig.Rt.Time.TimeScale = 1;
                // The request is made while the outer answer is still being delivered, when the
                // service could easily lose or overwrite a callback.
                Ask(ads, rewarded, inner.Callback);
            },
        };
        Ask(ads, rewarded, outer.Callback);
        Finish(rewarded);
        Assert.Equal([true], outer.Values);
        // The inner request found the gate shut (interstitial) or the used-up video (rewarded): refused, but answered.
        Assert.Equal([false], inner.Values);
        // An empty callback field shows that no request is still waiting.
        Assert.Null(rewarded ? ads.rewardCallback : ads.InterCallback);
    }

    [Fact]
    public void A_request_accepted_inside_a_callback_is_held_and_answered_later()
    {
        var ads = Open();
        ads.ShowAppOpen(); // the screen is taken: the video's show will fail without using the video up
        var inner = new Answers(Rig.Rt);
        var outer = new Answers(Rig.Rt)
        {
            Then = _ =>
            {
                Rig.Sdk.Presentation!.Close();
                // The failed show left the video loaded, and closing the app-open ad has freed the
                // screen, so this second request can be accepted.
                ads.ShowRewardAd("DoubleReward", inner.Callback);
            },
        };
        ads.ShowRewardAd("DoubleReward", outer.Callback);
        Rig.Run(0.2);
        Assert.Equal([false], outer.Values);
        // The inner callback must survive the end of the outer one. A service that cleared its
        // field after calling back, instead of before, would wipe it out here.
        Assert.NotNull(ads.rewardCallback);
        Finish(rewarded: true);
        Assert.Equal([true], inner.Values);
    }

    [Fact]
    public void An_ad_that_vanished_before_its_show_was_delivered_still_answers()
    {
        var ads = Open();
        var a = new Answers(Rig.Rt) { Then = _ => Rig.Rt.Time.TimeScale = 1 };
        ads.ShowRewardAd("DoubleReward", a.Callback);
        // The request has been accepted but its show still waits for the frame loop, so the show
        // will find no ad and must answer false.
        ads.DestroyRewarded(); // e.g. a reload that ran in between
        Rig.Run(0.5);
        Assert.Equal([false], a.Values);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_leaves_the_service_consistent()
    {
        var ads = Open();
        using var log = Log.Capture();
        // The callback throws instead of setting the time scale back, and the service must still
        // finish its own work after it.
        ads.ShowInterstitial(_ => throw new InvalidOperationException("caller bug"));
        Finish(rewarded: false);
        Assert.Null(ads.InterCallback);
        Assert.Contains(log.Lines, l => l.Contains("caller bug"));
        Rig.Run(1);
        Assert.NotNull(ads._interAd); // the reload after the close still ran
    }
}

[Collection(SingletonCollection.Name)]
public sealed class RewardedTests : AdsTestBase
{

    [Fact]
    public void Without_a_video_the_answer_is_false_at_once_and_no_load_starts()
    {
        var ads = Rig.Start();
        // Six seconds is still before the start-up load of the video, which comes within the two
        // further seconds below.
        Rig.Run(6);
        Assert.False(ads.IsVideoLoaded);
        var a = new Answers(Rig.Rt);
        ads.ShowRewardAd("DoubleReward", a.Callback);
        Assert.Equal([false], a.Values);
        Assert.Empty(Rig.LoadsOf(AdFormat.Rewarded));
        Rig.Run(2);
        Assert.True(ads.IsVideoLoaded); // only the scheduled start-up load
        Assert.Single(Rig.LoadsOf(AdFormat.Rewarded));
    }

    [Fact]
    public void A_reward_answers_true_once_and_the_later_dismissal_reaches_no_handler()
    {
        var ads = Rig.WithAnalytics().Ready(m => m.rewardedIds = ["video-1", "video-2"]);
        // Starts on the second id, so the later load of video-1 proves that the index went back to
        // the start.
        ads.videoIdIndex = 1;
        var a = new Answers(Rig.Rt);
        ads.ShowRewardAd("DoubleReward", a.Callback);
        Assert.Null(Rig.Sdk.Presentation); // the show itself waits for the frame loop
        Rig.Step();
        var shown = Rig.Sdk.Presentation!;
        Rig.Run(3.2); // watched to the end, still on screen
        Assert.Equal([true], a.Values);
        Assert.True(shown.Ad.IsDestroyed);
        // The reward destroys the used ad and takes its handlers off while it is still on screen,
        // which is why closing it later can neither answer again nor start another load.
        Assert.Equal(0, shown.Ad.HandlerCount);
        int loads = Rig.Sdk.LoadCount(AdFormat.Rewarded);
        Assert.Equal("video-1", Rig.LoadsOf(AdFormat.Rewarded).Last().AdUnitId);

        shown.Close();
        Rig.Run(1);
        Assert.Equal([true], a.Values);
        Assert.Equal(loads, Rig.Sdk.LoadCount(AdFormat.Rewarded)); // no second reload from the dismissal
        Assert.Contains(Rig.Events!.Events, e => e.Name == "Ads" && e.Parameters[0] == new Parameter("Video", "DoubleReward"));
    }

    [Fact]
    public void Closing_early_answers_false_and_loads_a_fresh_video()
    {
        var ads = Rig.Ready();
        var a = new Answers(Rig.Rt);
        ads.ShowRewardAd("DoubleReward", a.Callback);
        // One second is too short to earn the reward; the tests that earn it watch for more than
        // three.
        Rig.Run(1);
        Rig.Sdk.Presentation!.Close();
        Rig.Run(0.5);
        Assert.Equal([false], a.Values);
        Assert.True(ads.IsVideoLoaded);
        // One load from start-up and one to replace the video that was closed early.
        Assert.Equal(2, Rig.Sdk.LoadCount(AdFormat.Rewarded));
    }

    [Fact]
    public void A_video_that_fails_to_open_answers_false_and_reloads_the_first_id_at_once()
    {
        var ads = Rig.Ready(m => m.rewardedIds = ["video-1", "video-2"]);
        Rig.Sdk.Settings.Rewarded.OpenFailure = 1;
        var a = new Answers(Rig.Rt);
        ads.ShowRewardAd("DoubleReward", a.Callback);
        Rig.Run(0.2);
        Assert.Equal([false], a.Values);
        // Unlike a failed interstitial, this one neither moves to the next id nor waits five
        // seconds: the second load is out within 0.2 seconds.
        Assert.Equal(["video-1", "video-1"], Rig.LoadedIds(AdFormat.Rewarded));
    }

    [Fact]
    public void The_time_scale_is_left_alone()
    {
        var ads = Rig.Ready();
        // A value other than 0 or 1 is used so that a pause or a reset to normal speed would both
        // be noticed.
        Rig.Rt.Time.TimeScale = 0.25f;
        ads.ShowRewardAd("DoubleReward", _ => { });
        Assert.Equal(0.25f, Rig.Rt.Time.TimeScale);
    }
}

[Collection(SingletonCollection.Name)]
public sealed class AppOpenTests : AdsTestBase
{
    /// <summary>
    /// xunit builds a new instance for each test, so each one gets its own rig with these settings.
    /// </summary>
    public AppOpenTests() => Use(AdsRig.OneAdapter);


    [Fact]
    public void Asked_for_before_it_has_loaded_it_only_logs()
    {
        var ads = Rig.Start();
        // A single frame is too little for the ad to have loaded.
        Rig.Step();
        using var log = Log.Capture();
        ads.ShowAppOpen();
        Assert.Equal(["App-open is not loaded=>"], log.Lines);
        Assert.Null(Rig.Sdk.Presentation);
    }

    [Theory]
    [InlineData(PauseReason.None)]
    [InlineData(PauseReason.Player)] // back to a paused level
    [InlineData(PauseReason.Result)] // back to a failed level
    public void The_game_stands_still_while_it_is_on_screen_and_closing_leaves_the_pause_as_it_was(PauseReason before)
    {
        var ads = Rig.Ready();
        int loads = Rig.Sdk.LoadCount(AdFormat.AppOpen);
        // Another reason is held before the ad comes, so the ad must add its own to the set and
        // take away just that one.
        Rig.Rt.Pause.Hold(before);
        ads.ShowAppOpen();
        // The ad is up as soon as the call returns, unlike an interstitial or a rewarded video,
        // which wait for the next frame.
        var shown = Rig.Sdk.Presentation!;
        Rig.Step();
        Assert.Equal(before | PauseReason.Ad, Rig.Rt.Pause.Reasons);
        Assert.Equal(0f, Rig.Rt.Time.TimeScale);
        Assert.True(shown.Ad.IsDestroyed); // reloaded as soon as it opened, still on screen
        Assert.True(shown.IsOnScreen);
        Assert.Equal(loads + 1, Rig.Sdk.LoadCount(AdFormat.AppOpen));

        shown.Close();
        Rig.Run(0.1);
        Assert.Equal(before, Rig.Rt.Pause.Reasons);
        Assert.Equal(before == PauseReason.None ? 1f : 0f, Rig.Rt.Time.TimeScale);
        // The ad is loaded again twice: once when it opens, and once more when it closes.
        Assert.Equal(loads + 2, Rig.Sdk.LoadCount(AdFormat.AppOpen));
    }

    [Fact]
    public void A_second_show_refused_while_the_first_is_up_keeps_the_game_still()
    {
        var ads = Rig.Ready();
        ads.ShowAppOpen();
        var shown = Rig.Sdk.Presentation!;
        // A second ad has to be ready, or the next call would only log that nothing is loaded and
        // would not test the refusal.
        Rig.RunUntil(() => ads.appOpenAd != null && !ads.appOpenAd.IsDestroyed, 5); // the reload after opening
        ads.ShowAppOpen();
        Rig.Run(0.1);
        Assert.True(shown.IsOnScreen);
        // The refused show must not release the pause, which still belongs to the first ad.
        Assert.True(Rig.Rt.Pause.Holds(PauseReason.Ad));
        shown.Close();
        Rig.Run(0.1);
        Assert.False(Rig.Rt.Pause.IsPaused);
    }

    [Fact]
    public void A_failed_opening_lets_the_game_run_again()
    {
        var ads = Rig.Ready();
        // Makes the opening fail, so no close will ever come to release the pause; the failure
        // itself has to do it.
        Rig.Sdk.Settings.AppOpen.OpenFailure = 1;
        ads.ShowAppOpen();
        Rig.Run(0.1);
        Assert.Null(Rig.Sdk.Presentation);
        Assert.False(Rig.Rt.Pause.IsPaused);
    }

    [Fact]
    public void Coming_back_to_the_foreground_shows_the_held_ad_once()
    {
        var ads = Rig.Ready();
        int shows = 0;
        // Counts ads that go on screen, so that a second one started by the same return would be
        // seen.
        Rig.Sdk.PresentationStarted += _ => shows++;
        Rig.Rt.Application.SetFocus(false);
        Rig.Rt.Application.SetFocus(true);
        Rig.Run(0.1);
        Assert.Equal(1, shows);
        Assert.Equal(AdFormat.AppOpen, Rig.Sdk.Presentation!.Format);
    }

    [Fact]
    public void Coming_back_to_our_own_interstitial_does_not_stack_an_app_open_ad_on_it()
    {
        var ads = Rig.Ready();
        ads.ResetInterGap();
        ads.ShowInterstitial(_ => Rig.Rt.Time.TimeScale = 1);
        // Puts the interstitial on screen before the focus is lost; without this frame the return
        // would find its show still waiting.
        Rig.Step();
        Rig.Rt.Application.SetFocus(false);
        Rig.Rt.Application.SetFocus(true);
        Rig.Run(0.1);
        Assert.Equal(AdFormat.Interstitial, Rig.Sdk.Presentation!.Format);
        Assert.Equal(0, ads.appOpenIndex);
    }
}

[Collection(SingletonCollection.Name)]
public sealed class AdRevenueTests : AdsTestBase
{
    public AdRevenueTests() => Use(AdsRig.OneAdapter).WithAnalytics();


    /// <summary>
    /// Amounts are in micros, millionths of the currency unit: 2500 is 0.0025 dollars and 250 is
    /// 0.00025.
    /// </summary>
    public static TheoryData<string, long> Formats => new()
    {
        { "Banner", 250 },
        { "CustomBanner", 250 },
        { "Inter", 2500 },
        { "Rewarded", 6000 },
        { "AppOpen", 1800 },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Every_paid_event_reaches_the_revenue_report_in_micros(string format, long micros)
    {
        var ads = Rig.Ready();
        Rig.Run(2); // the standard banner has been visible long enough to pay
        // The standard banner has already paid by now. For the other formats its events are
        // cleared away, but for the banner they are the very ones under test.
        if (format != "Banner") Rig.Events!.Clear();
        switch (format)
        {
            case "CustomBanner":
                // Takes the standard banner down first, so that the custom one is the banner on
                // screen.
                ads.HideBannar();
                ads.ShowCustBannar();
                break;
            case "Inter":
                ads.ResetInterGap();
                ads.ShowInterstitial(_ => Rig.Rt.Time.TimeScale = 1);
                break;
            case "Rewarded":
                ads.ShowRewardAd("DoubleReward", _ => { });
                break;
            case "AppOpen":
                ads.ShowAppOpen();
                break;
        }
        Rig.Run(1);

        // The fourth parameter is the ad format, as the expected list below shows. Single also
        // fails if the same ad is reported twice.
        var e = Assert.Single(Rig.Revenue, r => r.Parameters[3].Text == format);
        // The comparison covers the order as well as the values, and the amount is sent as a
        // floating-point number although it is whole.
        Assert.Equal(
        [
            new Parameter("ad_platform", "AppLovin"),
            new Parameter("ad_source", "Admob"),
            new Parameter("ad_unit_name", ""),
            new Parameter("ad_format", format),
            new Parameter("value", (double)micros),
            new Parameter("currency", "USD"),
        ], e.Parameters);
    }
}

[Collection(SingletonCollection.Name)]
public sealed class AdAnalyticsTests : AdsTestBase
{
    public AdAnalyticsTests() => Use(AdsRig.OneAdapter).WithAnalytics();

    /// <summary>
    /// Turns the first parameter of each "Ads" event into text such as Inter=0 or Video=Loaded, so
    /// that a test can compare the whole sequence in order. Numbers are written the same way in any
    /// culture.
    /// </summary>
    private string[] AdEvents() =>
        [.. Rig.Events!.Events.Where(e => e.Name == "Ads").Select(e => e.Parameters[0]).Select(p =>
            p.Name + "=" + (p.Type == ParameterType.String ? p.Text : p.Number.ToString(System.Globalization.CultureInfo.InvariantCulture)))];

    [Fact]
    public void Loads_shows_and_rewards_are_reported_with_the_counters()
    {
        var ads = Rig.Ready();
        Assert.Equal(["AppOpen=Loaded", "Inter=Loaded", "Video=Loaded"], AdEvents());
        Rig.Events!.Clear();

        ads.ResetInterGap();
        ads.ShowInterstitial(_ => Rig.Rt.Time.TimeScale = 1);
        // The event carries 0, the count before this show, while the stored counter checked next
        // already stands at 1.
        Assert.Equal(["Inter=0"], AdEvents());
        Assert.Equal(1, Rig.Prefs.GetInt(CityHaul.Game.App.PrefKeys.InterstitialCount));
        Rig.Step();
        Rig.Run(1.1);
        Rig.Sdk.Presentation!.Close();
        Rig.Run(0.5);
        // Drops the events of the reload that followed the close, so that the last list starts
        // with the rewarded request.
        Rig.Events.Clear();

        ads.ShowRewardAd("DoubleReward", _ => { });
        Rig.Run(3.5);
        Rig.Sdk.Presentation!.Close();
        Rig.Run(0.5);
        ads.ShowAppOpen();
        // The app-open ad is left up, so just the reload after its opening is reported; closing it
        // would start another.
        Rig.Run(0.5);
        Assert.Equal(["Video=DoubleReward", "Video=Loaded", "AppOpen=0", "AppOpen=Loaded"], AdEvents());
        Assert.Equal(1, Rig.Prefs.GetInt(CityHaul.Game.App.PrefKeys.RewardedCount));
    }

    [Fact]
    public void A_failed_video_load_is_reported()
    {
        // Replaces the rig made by the constructor, so the single adapter and the analytics have
        // to be set up again along with the empty fill.
        Use(s => { AdsRig.OneAdapter(s); s.Rewarded.Fill = 0; }).WithAnalytics();
        Rig.Start();
        // Long enough to cover the start-up load of the video, which has not begun after six
        // seconds.
        Rig.Run(8);
        Assert.Contains("Video=Failed", AdEvents());
    }
}
