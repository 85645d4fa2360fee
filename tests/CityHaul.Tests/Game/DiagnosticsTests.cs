/*
 * Checks the on-screen frame-rate and memory readouts by stepping a runtime a fixed number of
 * frames, then reading back the label text and the raw figures. The component tests hand the label
 * or the sampler over in the AddComponent callback, and the steps of a sixtieth of a second then
 * drive the updates. The overlay test works through key input instead and watches the target frame
 * rate.
 */
using CityHaul.Engine;
using CityHaul.Engine.Input;
using CityHaul.Engine.UI;
using CityHaul.Game.Diagnostics;

namespace CityHaul.Tests.Game;

public class DiagnosticsTests
{
    private readonly Runtime _rt = new();

    private (FPSDisplay fps, Label label) MakeFps()
    {
        var go = _rt.CreateObject("fps");
        var label = go.AddComponent<Label>();
        return (go.AddComponent<FPSDisplay>(f => f.uguiText = label), label);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)] // each sample is time scale ÷ scaled step, so still the real rate
    public void Steady_sixty_frames_read_sixty_whatever_the_time_scale(float scale)
    {
        var (fps, label) = MakeFps();
        _rt.Time.TimeScale = scale;
        // Four seconds of frames; the label's 17 ms is 1000 / 60 = 16.67 rounded.
        _rt.StepFrames(240);
        Assert.Equal(60f, fps.CurrentFPS, 2);
        Assert.Equal("60 FPS (17 ms)", label.Text);
        Assert.Equal(60, _rt.Application.TargetFrameRate);
    }

    [Fact]
    public void Nothing_shows_before_the_first_interval_and_paused_frames_are_skipped()
    {
        var (fps, label) = MakeFps();
        _rt.StepFrames(20); // a third of a second
        Assert.Equal("", label.Text);
        // The total is now two thirds of a second, so the first interval must end between one
        // third and two thirds.
        _rt.StepFrames(20);
        Assert.Equal("60 FPS (17 ms)", label.Text);
        _rt.Time.TimeScale = 0f;
        // At time scale zero a sample would be 0 ÷ 0, which is NaN, so these frames must leave the
        // last reading of 60 alone.
        _rt.StepFrames(100);
        Assert.False(float.IsNaN(fps.CurrentFPS));
        Assert.Equal(60f, fps.CurrentFPS, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_overlay_sets_the_frame_pacing_at_start_up_so_F3_never_changes_it(bool visible)
    {
        DiagnosticsOverlay.Create(_rt, visible);
        _rt.Step(1 / 60.0);
        Assert.Equal(60, _rt.Application.TargetFrameRate);
        // Two presses flip the overlay and flip it back; the released frame between them makes the
        // second a new press.
        for (int press = 0; press < 2; press++)
        {
            _rt.Input.BeginFrame();
            _rt.Input.SetKey(Key.F3, true);
            _rt.Step(1 / 60.0);
            _rt.Input.BeginFrame();
            _rt.Input.SetKey(Key.F3, false);
            _rt.Step(1 / 60.0);
            Assert.Equal(60, _rt.Application.TargetFrameRate);
        }
    }

    [Fact]
    public void Memory_readout_refreshes_every_two_seconds_of_game_time()
    {
        const long mb = 1 << 20;
        long allocated = 150 * mb;
        var go = _rt.CreateObject("mem");
        var label = go.AddComponent<Label>();
        var mem = go.AddComponent<MemoryProfilerDisplay>(m =>
        {
            m.myText = label;
            m.Sampler = () => (allocated, 256 * mb);
        });
        _rt.Step(1 / 60.0);
        Assert.Equal("Allocated 150Mb / Reserved 256MB", label.Text);
        allocated = 2 * mb + mb / 2; // 2.5 MB shows as 2
        _rt.StepFrames(60);
        Assert.StartsWith("Allocated 150Mb", label.Text);
        // With the 60 frames before, 121 frames have passed since the first sample, one more than
        // two seconds needs.
        _rt.StepFrames(61);
        Assert.Equal("Allocated 2Mb / Reserved 256MB", label.Text);
        Assert.Equal(2.5f, mem.m_allocatedRam, 4);
    }

    [Fact]
    public void Memory_samples_update_without_a_label()
    {
        var mem = _rt.CreateObject("mem").AddComponent<MemoryProfilerDisplay>(m => m.Sampler = () => (3 * (1 << 20) + (1 << 19), 0));
        _rt.Step(1 / 60.0);
        Assert.Equal(3.5f, mem.m_allocatedRam, 4);
        Assert.Equal("4", ReadoutFormat.Round(mem.m_allocatedRam));
    }
}
