/*
 * Runs two tools against the ad service: a debug panel opened with F4, and a demo that pictures
 * one ad after another and then quits. Panel tests press keys or buttons and compare StateText and
 * RecentAnswers with what the service did. Demo tests run frames until the application asks to
 * quit, one with a recorder in place of the screenshot call, the other with no ad able to fill.
 */
using CityHaul.Engine.Input;
using CityHaul.Engine.UI;
using CityHaul.Game.Ads;
using CityHaul.Packages.Ads;
using CityHaul.Tests.Game;

namespace CityHaul.Tests.Ads;

[Collection(SingletonCollection.Name)]
public sealed class AdsDebugPanelTests : AdsTestBase
{
    private AdsDebugPanel Panel()
    {
        // AdsRig resets the service's static instance but not the panel's, so it is cleared here
        // and again at the end of a test; one left over would belong to a finished runtime.
        AdsDebugPanel.instance = null;
        Rig.Rt.AddSystem(new UiSystem(Rig.Rt));
        return Rig.Rt.CreateObject("Debug").AddComponent<AdsDebugPanel>();
    }

    private void PressF4()
    {
        // Press and release get a frame each, so that the next call is seen as a new press and not
        // as a key still held.
        Rig.Rt.Input.BeginFrame();
        Rig.Rt.Input.SetKey(Key.F4, true);
        Rig.Step();
        Rig.Rt.Input.BeginFrame();
        Rig.Rt.Input.SetKey(Key.F4, false);
        Rig.Step();
    }

    [Fact]
    public void F4_opens_the_panel_on_the_live_state_even_under_a_full_screen_ad()
    {
        var panel = Panel();
        var ads = Rig.Ready();
        Assert.False(panel.IsOpen);
        // The overlay sets this flag while a full-screen ad shows; setting it by hand gives the
        // same condition without an ad.
        Rig.Rt.Input.Blocked = true;
        PressF4();
        Rig.Rt.Input.Blocked = false;
        Assert.True(panel.IsOpen);

        var text = panel.StateText;
        Assert.Contains("SDK initialised: yes    consent sent: yes", text);
        Assert.Contains("First-play window: closed", text);
        // Loading uses up a few seconds of the waits of about 30 and 120 s, which leaves 2x.x and
        // 11x.x. The other digits stay open because they depend on when loading ends.
        Assert.Matches(@"Gate 1: closed \(2\d\.\d s left\)    Gate 2: closed \(11\d\.\d s left\)", text);
        Assert.Contains("Interstitial  #0  inter-1  ad: ready  load: delivered  show: -  callback: -", text);
        Assert.Contains("Banner        #0  banner-1  view: Loaded, visible", text);

        PressF4();
        Assert.False(panel.IsOpen);
        AdsDebugPanel.instance = null;
    }

    [Fact]
    public void The_request_buttons_log_each_answer()
    {
        var panel = Panel();
        var ads = Rig.Ready();
        panel.Toggle();
        panel.Buttons["Interstitial"].Click(); // the gate is still shut
        Assert.Equal(["ShowInterstitial answered False"], panel.RecentAnswers);

        ads.ResetInterGap();
        panel.Buttons["Interstitial"].Click();
        panel.Refresh();
        Assert.Contains("callback: held", panel.StateText);
        Rig.Step();
        // The rig's interstitial may be closed after 1 s; the frames run after Close let the held
        // callback answer.
        Rig.Run(1.1);
        Rig.Sdk.Presentation!.Close();
        Rig.Run(0.2);
        Assert.Equal(["ShowInterstitial answered False", "ShowInterstitial answered True"], panel.RecentAnswers);
        Assert.Equal(1f, Rig.Rt.Time.TimeScale);

        panel.Buttons["Box show"].Click();
        Assert.True(ads._custBannerView!.IsShowingAd);
        AdsDebugPanel.instance = null;
    }

    [Fact]
    public void Without_a_service_the_panel_says_so()
    {
        Assert.Equal("No ad service.", AdsDebugPanel.Describe(null, 0));
    }
}

[Collection(SingletonCollection.Name)]
public sealed class AdsDemoTests : AdsTestBase
{
    [Fact]
    public void The_demo_pictures_each_ad_while_it_is_on_screen_and_quits()
    {
        Rig.Rt.AddSystem(new UiSystem(Rig.Rt));
        var ads = Rig.Start();
        var seen = new List<string>();
        var dir = Path.Combine(Path.GetTempPath(), "cityhaul-ads-demo-" + Guid.NewGuid().ToString("N"));
        var demo = Rig.Rt.CreateObject("Demo").AddComponent<AdsDemo>(d =>
        {
            d.outputDirectory = dir;
            d.RequestScreenshot = path =>
            {
                var p = Rig.Sdk.Presentation;
                // Joins what is on screen at the moment of the shot. The format is empty for a
                // banner, which leaves two spaces in "01-banner.png:  banner"; "halfway" needs at
                // least half the video played and the reward not yet earned.
                string state = Path.GetFileName(path) + ": "
                    + (p != null ? p.Format.ToString() : "")
                    + (ads._bannerView!.IsShowingAd ? " banner" : "")
                    + (ads._custBannerView?.IsShowingAd == true ? " box" : "")
                    + (p?.Format == AdFormat.Rewarded && p.VideoProgress >= 0.5f && !p.RewardEarned ? " halfway" : "");
                seen.Add(state);
            };
        });
        try
        {
            Rig.RunUntil(() => Rig.Rt.Application.QuitRequested, 120);
            Assert.Equal(
            [
                "01-banner.png:  banner",
                "02-custom-banner.png:  box",
                "03-interstitial.png: Interstitial",
                "04-rewarded.png: Rewarded halfway",
                "05-app-open.png: AppOpen",
            ], seen);
            Assert.True(demo.Finished);
            Assert.Equal(0, Rig.Rt.Application.ExitCode);
            Assert.Equal(Path.Combine(dir, "01-banner.png"), demo.Shots[0]);
            Assert.True(Directory.Exists(dir));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Without_fill_the_demo_reports_the_missing_steps_and_still_quits()
    {
        // Must come before Start, because Use builds a new rig. With no fill the demo has nothing
        // to picture, so it ends with no shots and exit code 1.
        Use(s => { s.Banner.Fill = 0; s.Interstitial.Fill = 0; s.Rewarded.Fill = 0; s.AppOpen.Fill = 0; });
        Rig.Start();
        var demo = Rig.Rt.CreateObject("Demo").AddComponent<AdsDemo>(d => d.timeoutSeconds = 3);
        Rig.RunUntil(() => Rig.Rt.Application.QuitRequested, 120);
        Assert.Empty(demo.Shots);
        Assert.Equal(1, Rig.Rt.Application.ExitCode);
    }
}
