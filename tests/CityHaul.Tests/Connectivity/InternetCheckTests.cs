/*
 * Drives the InternetCheck service frame by frame with a scripted probe, so intervals and
 * time-outs pass without real waiting. The constructor registers scenes that add the service; a
 * test scripts the answers, loads a scene, steps the clock and reads the probe's calls and the two
 * notices, one for wide and one for tall windows. The service sits in a static Instance that
 * outlives a scene and a test, so it is cleared before and after each one.
 */
using CityHaul.Engine;
using CityHaul.Engine.Storage;
using CityHaul.Game.App;
using CityHaul.Game.App.Connectivity;
using CityHaul.Tests.Game;
using CityHaul.Tests.Support;

namespace CityHaul.Tests.Connectivity;

/// <summary>The connectivity service on the engine's fixed clock, with a scripted probe.</summary>
[Collection(SingletonCollection.Name)]
public sealed class InternetCheckTests : IDisposable
{
    private const double Frame = 1.0 / 60.0;
    private readonly Runtime _rt = new(new MemoryPreferenceStore());
    private readonly ScriptedProbe _probe = new();

    public InternetCheckTests()
    {
        // A service left by another test would make the new one count as a second copy and vanish.
        InternetCheck.Instance = null;
        _rt.Scenes.Register(0, new DelegateScene("first", rt => rt.CreateObject("Check").AddComponent<InternetCheck>(c =>
        {
            c.probe = _probe;
            c.checkInterval = 5f;
            c.requestTimeout = 3f;
        })));
        // This copy gets no probe or settings; loading it tests that an existing service survives
        // a scene change.
        _rt.Scenes.Register(1, new DelegateScene("second", rt => rt.CreateObject("CheckCopy").AddComponent<InternetCheck>()));
        _rt.Scenes.Register(2, new DelegateScene("fixed", rt => rt.CreateObject("Check").AddComponent<InternetCheck>(c =>
        {
            c.probe = FixedConnectivityProbe.Online;
            c.checkInterval = 1f;
        })));
    }

    public void Dispose() => InternetCheck.Instance = null;

    private InternetCheck Start(int width = 1280, int height = 720)
    {
        // The shape is set before loading, because the first probe runs during the load or first
        // step, and an offline answer shows a notice at once.
        Shape(width, height);
        _rt.Scenes.LoadScene(0);
        _rt.Step(Frame);
        return InternetCheck.Instance!;
    }

    private void Shape(int width, int height)
    {
        _rt.Application.ScreenWidth = width;
        _rt.Application.ScreenHeight = height;
    }

    /// <summary>
    /// Rounds up to whole frames, so the time is never shorter than asked; one second is 60 steps.
    /// </summary>
    private void Seconds(double seconds) => _rt.StepFrames((int)Math.Ceiling(seconds / Frame), Frame);

    /// <summary>
    /// Wide comes first, tall second, in each pair the tests compare.
    /// </summary>
    private static (bool wide, bool tall) Shown(InternetCheck c) => (c.netLands!.ActiveSelf, c.netPort!.ActiveSelf);

    [Fact]
    public void Rounds_of_a_probe_that_answers_at_once_allocate_nothing()
    {
        _rt.Scenes.LoadScene(2);
        // Five seconds of warm-up get start-up and first-use allocations out of the way before
        // measuring.
        _rt.StepFrames(300, Frame);
        var check = InternetCheck.Instance!;
        int before = check.ProbeCount;

        // Three runs of 200 frames make ten seconds; the lowest figure counts, so a stray
        // allocation in one run does not fail the test.
        long bytes = Allocations.LeastOf(3, () => _rt.StepFrames(200, Frame));

        Assert.Equal(0, bytes);
        // Ten seconds at a one-second interval give about ten probes; nine allows for where in an
        // interval the count began.
        Assert.True(check.ProbeCount - before >= 9, $"{check.ProbeCount - before} probes in 600 frames");
    }

    [Theory]
    [InlineData(1280, 720, true, false)]
    [InlineData(720, 1280, false, true)]
    [InlineData(800, 800, true, false)]
    public void Offline_shows_the_notice_for_the_window_shape_within_one_interval(int width, int height, bool wide, bool tall)
    {
        // The first answer is used up in Start, so the notice can only come from the second, one
        // interval later.
        _probe.Then(true, false);
        var check = Start(width, height);
        Assert.Equal((false, false), Shown(check));

        Seconds(check.checkInterval + 0.1);

        Assert.Equal(2, _probe.Calls);
        // The square 800 by 800 window counts as wide; the tall notice needs more height than
        // width.
        Assert.Equal((wide, tall), Shown(check));
    }

    [Fact]
    public void Online_hides_both_notices_at_the_next_probe_and_probes_keep_their_pace_while_paused()
    {
        _probe.Then(false, false, true);
        var check = Start();
        Assert.Equal((true, false), Shown(check));
        // The pause is never released, so both later probes must be timed by a clock that it does
        // not stop.
        _rt.Pause.Hold(PauseReason.Player);

        Seconds(5.05);
        Assert.Equal(2, _probe.Calls);
        Assert.Equal((true, false), Shown(check));
        Seconds(5.05);

        Assert.Equal(3, _probe.Calls);
        Assert.Equal((false, false), Shown(check));
        Assert.True(check.Online);
    }

    [Fact]
    public void A_hung_probe_is_cancelled_at_the_time_out_counted_offline_and_the_loop_goes_on()
    {
        // The brackets pass a list with one null, an answer that never comes; later calls hang the
        // same way.
        _probe.Then([null]);
        var check = Start();

        // The time-out is 3 s: at 2.9 s the result is still unknown, hence null, and by 3.1 s the
        // probe is cancelled and counted offline.
        Seconds(2.9);
        Assert.Null(check.Online);
        Assert.False(_probe.Tokens[0].IsCancellationRequested);
        Seconds(0.2);
        Assert.True(_probe.Tokens[0].IsCancellationRequested);
        Assert.False(check.Online);
        Assert.Equal((true, false), Shown(check));

        // The next probe follows one interval after the time-out, and hangs again the same way.
        Seconds(5.05);
        // The second probe starts at about 3 + 5 = 8 s, and the clock now stands just past that.
        Assert.Equal(2, _probe.Calls);
        Seconds(3.1);
        Assert.Equal(2, check.ProbeCount);
    }

    [Fact]
    public void Probes_never_overlap()
    {
        _probe.Then(true, false, true);
        var check = Start();
        int[] calls = new int[5];
        for (int i = 0; i < calls.Length; i++)
        {
            // Noted before each step, so the entries fall at 0, 1, 2, 3 and 4 s, all before the
            // second probe is due at 5 s.
            calls[i] = _probe.Calls;
            Seconds(1);
        }
        Assert.Equal([1, 1, 1, 1, 1], calls);
        Seconds(1.1);
        Assert.Equal(2, _probe.Calls);
        Assert.Equal(2, check.ProbeCount);
    }

    [Fact]
    public void A_change_of_shape_while_offline_shows_the_other_notice_and_hides_the_first()
    {
        _probe.Then(false);
        var check = Start();
        Assert.Equal((true, false), Shown(check));

        Shape(720, 1280);
        // One frame is far less than the interval, so the swap must come from the window's shape
        // and not from a new probe.
        _rt.Step(Frame);
        Assert.Equal((false, true), Shown(check));

        Seconds(5.1); // a failed probe in the tall window keeps only the tall notice
        Assert.Equal((false, true), Shown(check));
    }

    [Fact]
    public void A_notice_owned_by_a_scene_dies_at_the_next_load_and_the_service_lives_on_with_its_own()
    {
        _probe.Then(false);
        Shape(1280, 720);
        // Takes number 2 over from the scene registered in the constructor.
        _rt.Scenes.Register(2, new DelegateScene("with panels", rt =>
        {
            // The scene owns this notice, so the next load destroys it while the service lives on
            // and has to provide one of its own.
            var sceneNotice = rt.CreateObject("ScenesNotice", active: false);
            rt.CreateObject("Check").AddComponent<InternetCheck>(c =>
            {
                c.probe = _probe;
                c.netLands = sceneNotice;
            });
        }));
        _rt.Scenes.LoadScene(2);
        _rt.Step(Frame);
        var check = InternetCheck.Instance!;
        var scenes = check.netLands!;
        Assert.Equal("ScenesNotice", scenes.Name);
        Assert.True(scenes.ActiveSelf);

        // Scene 1 also brings a second copy, so the Instance check below covers that as well.
        _rt.Scenes.LoadScene(1);
        _rt.Step(Frame);
        Assert.True(scenes.IsDestroyed);
        Seconds(5.1);

        Assert.Same(check, InternetCheck.Instance);
        Assert.False(check.IsDestroyed);
        Assert.Equal(2, _probe.Calls);
        Assert.NotSame(scenes, check.netLands);
        Assert.True(check.netLands!.ActiveInHierarchy);
    }

    [Fact]
    public void A_second_copy_vanishes_and_the_first_loop_keeps_running()
    {
        var check = Start();
        _rt.Scenes.LoadScene(1);
        _rt.Step(Frame);
        Seconds(5.1);

        Assert.Same(check, InternetCheck.Instance);
        var all = new List<InternetCheck>();
        _rt.Objects.FindAll(all);
        Assert.Single(all);
        // The copy was given no scripted probe, so the second call can only come from the first
        // service's loop.
        Assert.Equal(2, _probe.Calls);
    }

    [Fact]
    public void Quitting_cancels_the_probe_in_flight_disposes_it_and_sends_no_more()
    {
        _probe.Then([null]);
        Start();
        _rt.Step(Frame);

        _rt.Application.Quit();
        // Rounds of 3 s time-out plus 5 s interval would have started new probes at about 8 and 16
        // s, so 20 s is long enough to notice one.
        Seconds(20);

        Assert.True(_probe.Tokens[0].IsCancellationRequested);
        Assert.True(_probe.Disposed);
        Assert.Equal(1, _probe.Calls);
    }

    [Theory]
    [InlineData(ConnectivityMode.AssumeOnline, true)]
    [InlineData(ConnectivityMode.Offline, false)]
    public void The_runs_without_a_real_probe_send_nothing_and_give_their_fixed_answer(ConnectivityMode mode, bool online)
    {
        // Only the mode is set and the probe left out, so the service has to choose a fixed probe
        // itself.
        _rt.Scenes.Register(3, new DelegateScene("fixed", rt => rt.CreateObject("Check").AddComponent<InternetCheck>(c => c.mode = mode)));
        Shape(1280, 720);
        _rt.Scenes.LoadScene(3);
        _rt.Step(Frame);
        var check = InternetCheck.Instance!;

        var fixedProbe = Assert.IsType<FixedConnectivityProbe>(check.probe);
        Assert.Equal(online, fixedProbe.IsOnline);
        Assert.Equal(online, check.Online);
        // The first step already settles the answer, so the offline run shows its wide notice
        // without waiting an interval.
        Assert.Equal(!online, check.netLands!.ActiveInHierarchy);
    }
}
