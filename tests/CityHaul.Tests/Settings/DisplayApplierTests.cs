/*
 * Checks how DisplayApplier turns the state held in ApplicationServices into calls on a window
 * backend. The recording backend writes each call down as text, and Frame clears that record, runs
 * one Apply and joins what was called, so an expected string fixes both the calls and their order.
 * xUnit builds a new instance of the class for each test, so window, services and applier start
 * fresh, while what the applier last applied carries over from one Frame to the next within a
 * test.
 */
using CityHaul.Desktop.Host;
using CityHaul.Engine.Platform;

namespace CityHaul.Tests.Settings;

/// <summary>The host carries the game's window wishes to the window once per change.</summary>
public sealed class DisplayApplierTests
{
    private sealed class RecordingWindow : IWindowBackend
    {
        public List<string> Calls { get; } = [];
        public void SetMode(WindowMode from, WindowMode to) => Calls.Add($"mode {from}->{to}");
        public void SetSize(int width, int height) => Calls.Add($"size {width}x{height}");
        public void SetVSync(bool on) => Calls.Add($"vsync {on}");
        public void SetTargetFps(int fps) => Calls.Add($"fps {fps}");
    }

    private readonly RecordingWindow _window = new();
    private readonly ApplicationServices _app = new();
    private readonly DisplayApplier _applier;

    public DisplayApplierTests() => _applier = new DisplayApplier(_window);

    private string Frame()
    {
        _window.Calls.Clear();
        _applier.Apply(_app);
        return string.Join(", ", _window.Calls);
    }

    [Fact]
    public void The_first_frame_applies_what_is_asked_and_an_unchanged_frame_applies_nothing()
    {
        _app.WindowWidth = 1024;
        _app.WindowHeight = 576;
        _app.TargetFrameRate = 30;
        Assert.Equal("size 1024x576, vsync True, fps 30", Frame());
        Assert.Equal("", Frame());
    }

    [Fact]
    public void Mode_size_vsync_and_frame_cap_changes_reach_the_window_the_next_frame()
    {
        // The first frame applies the starting state. It is run and dropped here, or its calls
        // would land in the first recorded step.
        Frame();
        var steps = new List<string>();
        void Step(Action change)
        {
            change();
            steps.Add(Frame());
        }

        Step(() => { _app.WindowWidth = 1600; _app.WindowHeight = 900; });
        Step(() => _app.WindowMode = WindowMode.Fullscreen);
        Step(() => _app.WindowWidth = 1280); // no size while fullscreen
        Step(() => _app.WindowMode = WindowMode.Borderless);
        Step(() => _app.WindowMode = WindowMode.Windowed); // the stored size again
        Step(() => _app.WindowMode = WindowMode.Fullscreen);
        Step(() => _app.WindowMode = WindowMode.Windowed); // same size, asked for again after the monitor's
        Step(() => _app.VSync = false);
        Step(() => _app.TargetFrameRate = 144);
        // A negative rate reaches the backend as 0, the "fps 0" expected below.
        Step(() => _app.TargetFrameRate = -1);
        // The window is already windowed here, and a mode value of 9 must produce no call.
        Step(() => _app.WindowMode = (WindowMode)9);

        Assert.Equal(
        [
            "size 1600x900",
            "mode Windowed->Fullscreen",
            "",
            "mode Fullscreen->Borderless",
            "mode Borderless->Windowed, size 1280x900",
            "mode Windowed->Fullscreen",
            "mode Fullscreen->Windowed, size 1280x900",
            "vsync False",
            "fps 144",
            "fps 0",
            "",
        ], steps);
    }

    [Fact]
    public void A_tiny_size_is_raised_to_the_smallest_window()
    {
        _app.WindowWidth = 10;
        _app.WindowHeight = 10;
        // Only the start is compared, because a first frame goes on to apply vsync and the frame
        // cap.
        Assert.StartsWith($"size {DisplayApplier.MinWidth}x{DisplayApplier.MinHeight}", Frame());
    }
}
