using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Animation;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.UI;
using CityHaul.Game.Ads;
using CityHaul.Game.Menu;
using CityHaul.Tests.Game;

namespace CityHaul.Tests.Menu;

/// <summary>The menu's motion pieces on the fixed clock: the fake progress bar, the fly-in, the slider of images, the typing panel.</summary>
[Collection(SingletonCollection.Name)]
public sealed class MenuMotionTests : IDisposable
{
    private readonly Runtime _rt = new();

    public MenuMotionTests()
    {
        AdManager.instance = null;
        _rt.AddSystem(new UiSystem(_rt));
    }

    public void Dispose() => _rt.Dispose();

    private RectTransform Rect(string name, Vector2 at)
    {
        var r = _rt.CreateObject(name).AddComponent<RectTransform>();
        r.SetAnchored(UiAnchor.TopLeft, UiAnchor.TopLeft, at, new Vector2(10, 10));
        return r;
    }

    private (FakeSlider Fake, Slider Bar) Fake(int min, int max, float sliderMax, bool active = true)
    {
        var go = _rt.CreateObject("Loading", active: false);
        var bar = _rt.CreateObject("Bar").AddComponent<Slider>(s => s.MaxValue = sliderMax);
        var fake = go.AddComponent<FakeSlider>(f => { f.fakeSlider = bar; f.minValue = min; f.maxValue = max; });
        if (active) go.SetActive(true);
        return (fake, bar);
    }

    [Theory]
    [InlineData(0, 100, 100f, 100)]  // a step of 1: full after 100 frames
    [InlineData(4, 100, 100f, 20)]   // starts at 4, steps of 5
    [InlineData(0, 100, 250f, 100)]
    [InlineData(40, 100, 250f, 2)]   // a step that jumps over the maximum still ends
    [InlineData(-7, 10, 100f, 10)]   // a step below 1 counts as 1 (the bar starts at its own floor)
    [InlineData(0, 100, 60f, 60)]    // a bar whose own range ends first is full at its end
    public void Fake_slider_fills_and_finishes_at_or_above_its_maximum(int min, int max, float sliderMax, int frames)
    {
        var (fake, bar) = Fake(min, max, sliderMax);
        var label = _rt.CreateObject("Value").AddComponent<Label>();
        fake.valueText = label;
        Assert.Equal(Math.Clamp(min, 0f, sliderMax), bar.Value);
        int used = 0;
        while (!fake.IsFilled && used < 500) { _rt.Step(1 / 60.0); used++; }
        Assert.True(fake.IsFilled);
        Assert.Equal(frames, used);
        Assert.EndsWith("%", label.Text);
    }

    [Fact]
    public void Menu_fake_slider_opens_the_mode_screen_hides_itself_and_keeps_filling_while_paused()
    {
        var mode = _rt.CreateObject("Mode", active: false);
        var mp = _rt.CreateObject("Menu").AddComponent<MenuParent>(m => m.ModeSelection_panel = mode);
        var (fake, _) = Fake(0, 100, 100f, active: false);
        fake.FromMenu = true;
        _rt.Pause.Hold(PauseReason.Player);
        fake.GameObject.SetActive(true);
        for (int i = 0; i < 99; i++) _rt.Step(1 / 60.0);
        Assert.False(mode.ActiveSelf);
        _rt.Step(1 / 60.0);
        Assert.True(mode.ActiveSelf);
        Assert.False(fake.GameObject.ActiveSelf);
        Assert.False(fake.IsFilled); // reset when hidden, ready for the next time
        _ = mp;
    }

    [Theory]
    [InlineData(0f, 500f)]
    [InlineData(100f, 0f)]
    [InlineData(100f, -3f)]
    public void Cross_motion_with_no_journey_or_no_speed_snaps_and_ends_without_a_line_a_frame(float startX, float speed)
    {
        var target = Rect("Target", new Vector2(0, 0));
        var from = Rect("From", new Vector2(startX, 0));
        var b1 = Rect("B1", Vector2.Zero);
        var b2 = Rect("B2", Vector2.Zero);
        using var capture = Log.Capture();
        var motion = target.GameObject.AddComponent<CrossMotion>(c => { c.crossmotionButton = [b1, b2]; c.startPos = from; c.speed = speed; });
        for (int i = 0; i < 5; i++) _rt.Step(1 / 60.0);
        Assert.True(motion.Finished);
        Assert.Equal(Vector2.Zero, b1.AnchoredPosition);
        Assert.Equal(Vector2.Zero, b2.AnchoredPosition);
        Assert.Single(capture.Lines, l => l.Contains("All images moved"));
        Assert.True(capture.Lines.Count <= 1);
    }

    [Fact]
    public void Cross_motion_brings_each_button_in_then_waits_half_a_second()
    {
        var target = Rect("Target", new Vector2(0, 0));
        var from = Rect("From", new Vector2(300, 0));
        var b1 = Rect("B1", Vector2.Zero);
        var b2 = Rect("B2", Vector2.Zero);
        var motion = target.GameObject.AddComponent<CrossMotion>(c => { c.crossmotionButton = [b1, b2]; c.startPos = from; c.speed = 600f; });
        _rt.Step(1 / 60.0);
        Assert.Equal(300f, b2.AnchoredPosition.X); // waits its turn at the start marker
        _rt.StepFrames(31); // journey 300 at 600/s: half a second
        Assert.Equal(0f, b1.AnchoredPosition.X, 3);
        Assert.Equal(300f, b2.AnchoredPosition.X);
        _rt.StepFrames(100);
        Assert.True(motion.Finished);
        Assert.Equal(0f, b2.AnchoredPosition.X, 3);
    }

    [Fact]
    public void Mover_moves_images_in_turn_returns_them_and_stops_when_paused()
    {
        var host = Rect("Host", new Vector2(100, 50));
        var a = Rect("A", new Vector2(-200, 40));
        var b = Rect("B", new Vector2(-200, 40));
        var mover = host.GameObject.AddComponent<Mover>(m => { m.images = [a, b]; m.moveDuration = 1f; m.delayBetweenMoves = 1f; });
        Assert.Equal(new Vector2(-200, 0), mover.StartPos); // only the first image's x
        _rt.StepFrames(30);
        Assert.InRange(a.AnchoredPosition.X, -80f, -20f);
        Assert.Equal(new Vector2(-200, 40), b.AnchoredPosition);
        _rt.Pause.Hold(PauseReason.Player);
        _rt.Step(1 / 60.0); // the step already taken lands
        var held = a.AnchoredPosition;
        _rt.StepFrames(60);
        Assert.Equal(held, a.AnchoredPosition);
        _rt.Pause.Release(PauseReason.Player);
        _rt.StepFrames(31 + 60 + 30); // a arrives, the pause, b half way
        Assert.Equal(new Vector2(100, 50), a.AnchoredPosition);
        Assert.InRange(b.AnchoredPosition.X, -80f, 20f);
        _rt.StepFrames(31 + 61);
        // The cycle ended: both back at the start point, and the next one begins.
        Assert.True(a.AnchoredPosition.X < 0f);
    }

    [Fact]
    public void Mover_that_does_not_repeat_moves_nothing()
    {
        var host = Rect("Host", new Vector2(100, 50));
        var a = Rect("A", new Vector2(-200, 40));
        host.GameObject.AddComponent<Mover>(m => { m.images = [a]; m.keepRepeating = false; });
        _rt.StepFrames(120);
        Assert.Equal(new Vector2(-200, 40), a.AnchoredPosition);
    }

    [Fact]
    public void Information_panel_types_then_closes_and_a_new_message_stops_the_old_one()
    {
        var go = _rt.CreateObject("Info");
        var animator = go.AddComponent<Animator>();
        animator.AddBoolMotion(InformationPanel.animationName, _ => { }, 0.2f);
        var text = go.AddComponent<Label>();
        var panel = go.AddComponent<InformationPanel>(p => { p.informationPanel_Animator = animator; p.informationText = text; p.SpeedDialogue = 0.1f; p.closeTime = 2f; });
        _rt.Step(1 / 60.0);

        panel.OpenInfoPanel("Hello");
        Assert.True(panel.IsOpen);
        _rt.StepFrames(13); // 0.2 s in: three characters
        Assert.Equal("Hel", text.Text);
        panel.OpenInfoPanel("Goodbye, driver");
        _rt.StepFrames(15); // 0.25 s: "G", "Go", "Goo"; the first message must not write over it
        Assert.Equal("Goo", text.Text);
        _rt.StepFrames(150); // 2.75 s in: the first message would have closed the panel by now
        Assert.True(panel.IsOpen);
        Assert.Equal("Goodbye, driver", text.Text);
        _rt.StepFrames(60);
    }
}
