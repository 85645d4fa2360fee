/*
 * Steps a window frame against a fake window, so focus, size, keys, pacing and closing can be
 * played out without a display. A test changes the fake, runs some frames and then reads what
 * reached the runtime, the key watcher or the fake itself. xUnit builds a new instance of the
 * class for each test, so the counters and the key history start empty. Step returns true while
 * the game should go on and false once it is to quit; its argument is asked whether an outside
 * quit was requested.
 */
using CityHaul.Desktop.Host;
using CityHaul.Engine;
using CityHaul.Engine.Input;
using CityHaul.Engine.Storage;

namespace CityHaul.Tests.Desktop;

/// <summary>The windowed frame's game half against a stand-in window: what the player does to the window reaches the game.</summary>
public sealed class WindowFrameTests : IDisposable
{
    private sealed class FakeWindow : IWindowSource
    {
        public readonly HashSet<Key> Held = [];
        public bool CloseRequested { get; set; }
        public bool Focused { get; set; } = true;
        public int RenderWidth { get; set; } = 1280;
        public int RenderHeight { get; set; } = 720;
        public float FrameTime => 1f / 60f;
        /// <summary>
        /// Starts at a value no test expects, so a rate that was never applied can't pass for a
        /// right one.
        /// </summary>
        public int AppliedFrameRate { get; private set; } = int.MinValue;
        public int RefreshRate { get; set; } = 60;
        public int RefreshRateQueries { get; private set; }
        /// <summary>
        /// Counts its reads, which lets a test tell how often the frame asks for the display's
        /// rate.
        /// </summary>
        public int MonitorRefreshRate
        {
            get
            {
                RefreshRateQueries++;
                return RefreshRate;
            }
        }
        public void ApplyFrameRate(int cap) => AppliedFrameRate = cap;
        public (int, int)? Resized { get; private set; }
        public void Resize(int width, int height) => Resized = (width, height);

        public void ReadInput(InputState input, bool focused)
        {
            // Without focus the input is left as it was, so a held key is not released from here;
            // the code under test has to do that.
            if (!focused) return;
            // Runs from the key after None up to, but not including, Count. Keys that aren't held
            // are set to false, which is how removing one from Held becomes a release.
            for (var k = Key.None + 1; k < Key.Count; k++) input.SetKey(k, Held.Contains(k));
        }
    }

    /// <summary>What the game saw of one key, frame by frame.</summary>
    private sealed class KeyWatcher : Component
    {
        public Key Key;
        public readonly List<string> Seen = [];

        protected internal override void Update()
        {
            // The press and release edges are asked before the held state, so a frame adds at most
            // one word; an idle key adds none.
            if (Input.GetKeyDown(Key)) Seen.Add("down");
            else if (Input.GetKeyUp(Key)) Seen.Add("up");
            else if (Input.GetKey(Key)) Seen.Add("held");
        }
    }

    private readonly FakeWindow _window = new();
    private readonly Runtime _rt;
    private readonly WindowFrame _frame;
    private readonly KeyWatcher _watcher;

    public WindowFrameTests()
    {
        _rt = new Runtime(new MemoryPreferenceStore());
        _frame = new WindowFrame(_rt, _window);
        // The key is set in the callback given to AddComponent, since Key.W is not the field's
        // default.
        _watcher = _rt.CreateObject("watcher").AddComponent<KeyWatcher>(w => w.Key = Key.W);
    }

    public void Dispose() => _rt.Dispose();

    private void Frames(int n)
    {
        // Fails at the first frame that wants to quit, so later checks can't run on a stopped
        // game.
        for (int i = 0; i < n; i++) Assert.True(_frame.Step(() => false));
    }

    [Fact]
    public void The_display_rate_is_asked_once_a_second_and_a_new_rate_caps_frames_within_that()
    {
        _rt.Application.TargetFrameRate = 0; // follow the display
        Frames(1);
        Assert.Equal(60, _window.AppliedFrameRate);
        // With R for RefreshCheckFrames, this brings the total to 2R frames. The rate is asked on
        // frames 1 and R + 1, so twice; the next R frames include frame 2R + 1 and its third
        // query.
        Frames(2 * WindowFrame.RefreshCheckFrames - 1);
        Assert.Equal(2, _window.RefreshRateQueries);

        _window.RefreshRate = 144; // the window went to a faster display
        Frames(WindowFrame.RefreshCheckFrames);
        Assert.Equal(3, _window.RefreshRateQueries);
        Assert.Equal(144, _window.AppliedFrameRate);
    }

    [Fact]
    public void A_key_held_in_the_window_reaches_the_game_and_so_do_the_size_and_pacing()
    {
        _rt.Application.TargetFrameRate = 60;
        _window.RenderWidth = 1600;
        _window.RenderHeight = 900;
        Frames(1);
        _window.Held.Add(Key.W);
        Frames(2);
        _window.Held.Remove(Key.W);
        Frames(1);
        // The first frame ran before the key was held and adds nothing; the next two give down and
        // held, the last one up.
        Assert.Equal(["down", "held", "up"], _watcher.Seen);
        Assert.Equal((1600, 900), (_rt.Application.ScreenWidth, _rt.Application.ScreenHeight));
        Assert.Equal(60, _window.AppliedFrameRate);
    }

    [Fact]
    public void Losing_the_focus_releases_held_keys_and_pauses_until_the_window_is_back()
    {
        _window.Held.Add(Key.W);
        Frames(2);
        _window.Focused = false; // the key is still down when the player alt-tabs away
        Frames(2);
        // Two frames pass without focus but a single up is seen: the release happens once and the
        // next frame finds the key idle.
        Assert.Equal(["down", "held", "up"], _watcher.Seen);
        Assert.False(_rt.Input.GetKey(Key.W));
        Assert.True(_rt.Pause.Holds(PauseReason.Focus));
        // Let go while the window is away, so the key is not pressed again when the focus returns.
        _window.Held.Remove(Key.W);
        _window.Focused = true;
        Frames(1);
        Assert.False(_rt.Pause.IsPaused);
    }

    [Fact]
    public void The_close_button_quits_before_another_frame_runs_and_the_save_is_on_disk_after_the_shutdown()
    {
        // A unique name keeps repeated or parallel runs from finding each other's save.
        string dir = Path.Combine(Path.GetTempPath(), "cityhaul-close-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Kept out of a using statement because it must outlive the runtime, and must be
            // closed before the folder is opened again.
            var store = FilePreferenceStore.Open(dir);
            using (var rt = new Runtime(store))
            {
                var frame = new WindowFrame(rt, _window);
                Assert.True(frame.Step(() => false));
                rt.Prefs.SetInt("cash", 1234);
                _window.CloseRequested = true;
                long before = rt.Time.FrameCount;
                // A close request makes Step return false without advancing the frame count, so no
                // game frame follows the click.
                Assert.False(frame.Step(() => false));
                Assert.True(rt.Application.QuitRequested);
                Assert.Equal(before, rt.Time.FrameCount);
            }
            store.Dispose();
            // A second store has to read the value from disk, which shows that the shutdown wrote
            // it and didn't just keep it in memory.
            using var again = FilePreferenceStore.Open(dir);
            Assert.Equal(1234, again.GetInt("cash"));
        }
        finally
        {
            // A folder that can't be deleted because of an IOException is left behind rather than
            // failing the test or hiding its real error.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_size_request_reaches_the_window_and_a_simulated_focus_loss_lasts_while_the_window_keeps_focus()
    {
        Frames(1);
        _rt.Application.RequestWindowSize(800, 600);
        // The fake window stays focused throughout, so its steady report must not undo the loss
        // set here; three frames give it the chance to.
        _rt.Application.SetFocus(false); // a bot's focus loss
        Frames(3);
        Assert.Equal((800, 600), _window.Resized);
        Assert.False(_rt.Application.HasFocus);
        Assert.True(_rt.Pause.Holds(PauseReason.Focus));
    }

    [Fact]
    public void Ctrl_C_quits_like_the_close_button()
    {
        Frames(1);
        // The delegate alone asks to quit here, as CloseRequested is still false.
        Assert.False(_frame.Step(() => true));
        Assert.True(_rt.Application.QuitRequested);
    }
}
