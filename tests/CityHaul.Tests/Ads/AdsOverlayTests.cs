/*
 * Tests the layer that draws ads over the game, on a runtime and ad SDK built here, without the ad
 * service. The constructor initialises the SDK, then Load or a BannerView fetches an ad and the
 * tests inspect the overlay's widgets. Frame feeds one frame of mouse and key state to the
 * runtime, and ClickAt and Press build whole gestures from it. Full-screen tests wait out a
 * countdown or video, try to close the ad, then check callbacks, rewards or input blocking.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Input;
using CityHaul.Engine.UI;
using CityHaul.Packages.Ads;

namespace CityHaul.Tests.Ads;

public class AdsOverlayTests
{
    private const double Dt = 1 / 60.0;
    private readonly Runtime _rt = new();
    private readonly MobileAds _sdk;
    private Vector2 _mouse;

    public AdsOverlayTests()
    {
        _rt.Application.ScreenWidth = 1920;
        _rt.Application.ScreenHeight = 1080;
        _rt.AddSystem(new UiSystem(_rt));
        _sdk = MobileAds.For(_rt, AdsRig.Quick());
        _sdk.RaiseAdEventsOnMainThread = true;
        _sdk.Initialize(_ => { });
        // Quick sets an init latency of 0.1 s, so 0.3 s of frames leaves the SDK initialised
        // before a test body starts.
        Run(0.3);
    }

    /// <summary>
    /// Input is set before the step so that the frame sees it, and a key is released straight
    /// after. Mouse state comes from the argument, so a call without mouseDown also lets go of the
    /// button.
    /// </summary>
    private void Frame(bool mouseDown = false, Key key = Key.None)
    {
        var input = _rt.Input;
        input.BeginFrame();
        input.SetMousePosition(_mouse);
        input.SetMouseButton(MouseButton.Left, mouseDown);
        if (key != Key.None) input.SetKey(key, true);
        _rt.Step(Dt);
        if (key != Key.None) input.SetKey(key, false);
    }

    /// <summary>
    /// Rounds up to whole frames, so a short wait is not lost; Run(0.01) still steps one frame.
    /// </summary>
    private void Run(double seconds)
    {
        for (int i = 0; i < (int)Math.Ceiling(seconds / Dt); i++) Frame();
    }

    /// <summary>
    /// Aims at the centre, so a box at (0, 580) sized 600 by 500 is hit at (300, 830). Three frames
    /// move, press and release, and the pointer stays there afterwards.
    /// </summary>
    private void ClickAt(UiRect screenRect)
    {
        _mouse = screenRect.Position + screenRect.Size / 2;
        Frame();
        Frame(mouseDown: true);
        Frame();
    }

    private void Press(Key key)
    {
        Frame(key: key);
        Frame();
    }

    /// <summary>
    /// The callback fills the local while Run steps through the 0.2 s latency. The error is
    /// dropped, so a failed load comes back as null despite the return type and shows up at first
    /// use in the test.
    /// </summary>
    private T Load<T>(Action<string, AdRequest, Action<T?, LoadAdError?>> load, string id) where T : class
    {
        T? ad = null;
        load(id, new AdRequest.Builder().Build(), (a, _) => ad = a);
        Run(0.5);
        return ad!;
    }

    private InterstitialAd Interstitial() => Load<InterstitialAd>((id, r, c) => InterstitialAd.Load(_sdk, id, r, c), "inter-1");
    private RewardedAd Rewarded() => Load<RewardedAd>((id, r, c) => RewardedAd.Load(_sdk, id, r, c), "video-1");

    private AdsOverlay Overlay => _sdk.Overlay!;

    /// <summary>
    /// Worked out for a 1920 by 1080 screen, where the 320 by 50 strip is drawn 640 by 100. Centred
    /// x is (1920 - 640) / 2 = 640, right is 1280, bottom y is 1080 - 100 = 980 and the middle is
    /// 490.
    /// </summary>
    public static TheoryData<AdPosition, float, float> Positions => new()
    {
        { AdPosition.Top, 640, 0 },
        { AdPosition.Bottom, 640, 980 },
        { AdPosition.TopLeft, 0, 0 },
        { AdPosition.TopRight, 1280, 0 },
        { AdPosition.BottomLeft, 0, 980 },
        { AdPosition.BottomRight, 1280, 980 },
        { AdPosition.Center, 640, 490 },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void A_loaded_banner_is_drawn_at_its_position(AdPosition position, float x, float y)
    {
        var view = new BannerView(_sdk, "banner-1", AdSize.Banner, position);
        view.LoadAd(new AdRequest.Builder().Build());
        Assert.Null(Overlay.WidgetFor(view)); // nothing to draw before it has an ad
        Run(0.5);
        var widget = Overlay.WidgetFor(view)!;
        UiAssertNear(new UiRect(x, y, 640, 100), widget.Root.ScreenRect);
        Assert.Equal(view.Creative!.Title, widget.Title);
        Assert.True(Overlay.Canvas.SortOrder >= AdsOverlay.SortOrder);

        view.Hide();
        Run(0.05);
        Assert.Null(Overlay.WidgetFor(view));
    }

    [Fact]
    public void Two_banners_get_their_own_widgets_and_a_click_reaches_the_right_view()
    {
        var strip = new BannerView(_sdk, "banner-1", AdSize.Banner, AdPosition.Top);
        var box = new BannerView(_sdk, "box-1", AdSize.MediumRectangle, AdPosition.BottomLeft);
        int stripClicks = 0, boxClicks = 0;
        strip.Clicked += () => stripClicks++;
        box.Clicked += () => boxClicks++;
        strip.LoadAd(new AdRequest.Builder().Build());
        box.LoadAd(new AdRequest.Builder().Build());
        Run(0.5);
        var boxWidget = Overlay.WidgetFor(box)!;
        // 300 by 250 is doubled to 600 by 500, and 1080 - 500 puts the top edge at 580.
        UiAssertNear(new UiRect(0, 580, 600, 500), boxWidget.Root.ScreenRect);
        ClickAt(boxWidget.Root.ScreenRect);
        Run(0.05);
        Assert.Equal((0, 1), (stripClicks, boxClicks));
    }

    [Fact]
    public void An_interstitial_covers_the_game_and_closes_only_after_its_countdown()
    {
        // A game button right where the ad's close button will be.
        var gameCanvas = _rt.CreateObject("Game UI").AddComponent<Canvas>();
        var go = _rt.CreateObject("Pause", gameCanvas.Transform);
        go.AddComponent<RectTransform>().SetAnchored(UiAnchor.TopRight, UiAnchor.TopRight, new Vector2(-36, 30), new Vector2(300, 76));
        go.AddComponent<Image>();
        int gameClicks = 0;
        go.AddComponent<Button>().OnClick.AddListener(() => gameClicks++);

        var ad = Interstitial();
        bool closed = false;
        ad.FullScreenContentClosed += () => closed = true;
        ad.Show();
        Frame();
        var full = Overlay.FullScreen;
        Assert.True(full.Root.GameObject.ActiveInHierarchy);
        Assert.True(_rt.Input.Blocked);
        Assert.Equal("Close in 1", full.CloseCaption);
        Assert.False(full.Close.Interactable);

        ClickAt(full.Close.RectTransform.ScreenRect); // too early
        Press(Key.Enter);
        Assert.NotNull(_sdk.Presentation);

        _rt.Time.TimeScale = 0; // the game is paused behind the ad; the countdown runs on real time
        Run(1);
        Assert.Equal("Close", full.CloseCaption);
        ClickAt(full.Close.RectTransform.ScreenRect);
        Run(0.05);
        Assert.Null(_sdk.Presentation);
        Assert.True(closed);
        Assert.False(_rt.Input.Blocked);
        Assert.False(full.Root.GameObject.ActiveInHierarchy);
        // Two clicks landed on the close button while the ad was up; a 0 shows that neither passed
        // through to the game button beneath.
        Assert.Equal(0, gameClicks);

        // Same spot with the ad gone. The count of 1 also proves that the two buttons overlap,
        // without which the 0 above would mean nothing.
        ClickAt(full.Close.RectTransform.ScreenRect);
        Assert.Equal(1, gameClicks); // the game has its input back
    }

    [Fact]
    public void Enter_closes_an_interstitial_once_it_may_be_closed()
    {
        var ad = Interstitial();
        ad.Show();
        Run(1.1);
        Press(Key.Enter);
        Assert.Null(_sdk.Presentation);
    }

    /// <summary>
    /// For rewardedAndClosed, false is closed without a reward, null is still showing and true is
    /// closed with one reward. The video lasts 3 s, so 1.0 stops part way and 3.1 is past the end.
    /// </summary>
    [Theory]
    [InlineData(GamepadButton.East, 1.0, false)]
    [InlineData(GamepadButton.Back, 1.0, false)]
    [InlineData(GamepadButton.South, 1.0, null)]
    [InlineData(GamepadButton.South, 3.1, true)]
    public void The_pads_back_and_confirm_do_what_esc_and_enter_do(GamepadButton button, double watch, bool? rewardedAndClosed)
    {
        var ad = Rewarded();
        int rewards = 0;
        ad.Show(_ => rewards++);
        Frame();
        Run(watch);
        // Frame has no pad argument, so press and release are stepped by hand, one frame each.
        _rt.Input.BeginFrame();
        _rt.Input.SetGamepadButton(button, true);
        _rt.Step(1 / 60.0);
        _rt.Input.BeginFrame();
        _rt.Input.SetGamepadButton(button, false);
        _rt.Step(1 / 60.0);
        Run(0.05);
        Assert.Equal(rewardedAndClosed == null, _sdk.Presentation != null);
        Assert.Equal(rewardedAndClosed == true ? 1 : 0, rewards);
    }

    [Theory]
    [InlineData(Key.Escape, 1.0, false)]
    [InlineData(Key.Enter, 1.0, null)]
    [InlineData(Key.Enter, 3.1, true)]
    public void A_rewarded_video_plays_with_progress_and_pays_only_at_the_end(Key key, double watch, bool? rewardedAndClosed)
    {
        var ad = Rewarded();
        int rewards = 0;
        ad.Show(_ => rewards++);
        // With game time stopped, the video can only advance on real time; otherwise the progress
        // checked below would stay near 0.
        _rt.Time.TimeScale = 0;
        Frame();
        var full = Overlay.FullScreen;
        Assert.Equal("Skip", full.CloseCaption);
        Run(watch);
        // Progress is watched time over the 3 s length, capped at 1, so about 0.33 after 1 s. The
        // 0.02 margin equals 0.06 s, enough for the odd frame around the run.
        Assert.InRange(full.Progress.FillAmount, (float)Math.Min(1, watch / 3) - 0.02f, (float)Math.Min(1, watch / 3) + 0.02f);
        Press(key);
        Run(0.05);
        switch (rewardedAndClosed)
        {
            case false: // skipped: closed, no reward
                Assert.Null(_sdk.Presentation);
                Assert.Equal(0, rewards);
                break;
            case null: // Enter does not skip a video
                Assert.NotNull(_sdk.Presentation);
                Assert.StartsWith("Watch to the end", full.Status);
                break;
            default:
                Assert.Null(_sdk.Presentation);
                Assert.Equal(1, rewards);
                break;
        }
    }

    [Fact]
    public void The_reward_shows_before_the_video_is_closed()
    {
        var ad = Rewarded();
        ad.Show(_ => { });
        // Just past the 3 s video with nothing pressed, so the ad is still up when the reward text
        // is read.
        Run(3.2);
        Assert.Equal("Reward earned!", Overlay.FullScreen.Status);
        Assert.Equal("Close", Overlay.FullScreen.CloseCaption);
    }

    [Fact]
    public void An_app_open_ad_continues_to_the_app_at_once()
    {
        var ad = Load<AppOpenAd>((id, r, c) => AppOpenAd.Load(_sdk, id, null, r, c), "app-1");
        ad.Show();
        Frame();
        Assert.Equal("Continue to app", Overlay.FullScreen.CloseCaption);
        // This comes one frame after Show, so a close delay like the interstitial's would make the
        // click fail.
        ClickAt(Overlay.FullScreen.Close.RectTransform.ScreenRect);
        Assert.Null(_sdk.Presentation);
    }

    [Fact]
    public void A_tap_on_the_ad_is_a_click_and_does_not_close_it()
    {
        var ad = Interstitial();
        int clicks = 0;
        ad.Clicked += () => clicks++;
        ad.Show();
        Frame();
        ClickAt(Overlay.FullScreen.CallToAction.RectTransform.ScreenRect);
        Run(0.05);
        Assert.Equal(1, clicks);
        Assert.NotNull(_sdk.Presentation);
    }

    /// <summary>
    /// Allows just under half a pixel on position and size, since the layout values are floats.
    /// </summary>
    private static void UiAssertNear(UiRect expected, UiRect actual) =>
        Assert.True(Math.Abs(expected.X - actual.X) < 0.5f && Math.Abs(expected.Y - actual.Y) < 0.5f
            && Math.Abs(expected.Width - actual.Width) < 0.5f && Math.Abs(expected.Height - actual.Height) < 0.5f,
            $"Expected {expected}, got {actual}");
}
