/*
 * Follows the wish to keep the screen on from the application's sleep timeout down to the backend
 * that carries it out. A recording backend replaces the host's and writes down its calls in order,
 * so a test can compare the whole sequence with one string. The first tests set the timeout
 * directly; the driving test loads scenes, pauses and quits, and lets the component in the scene
 * do it. The last one opens the X11 backend itself.
 */
using CityHaul.Desktop.Host.KeepAwake;
using CityHaul.Engine;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Platform;
using CityHaul.Engine.Storage;
using CityHaul.Game.App;
using CityHaul.Tests.Desktop;

namespace CityHaul.Tests.Game;

/// <summary>Keeping the screen awake while driving, through the host's backend.</summary>
[Collection(SingletonCollection.Name)]
public sealed class KeepAwakeTests : IDisposable
{
    private readonly Runtime _rt = new(new MemoryPreferenceStore());
    private readonly RecordingControl _control = new();

    /// <summary>
    /// Adds a word to Calls for each call. With Refuse set, Inhibit still records that it was asked
    /// but answers false, which is how a test tells being asked from being granted.
    /// </summary>
    private sealed class RecordingControl : IScreenSleepControl
    {
        public List<string> Calls { get; } = [];
        public bool Refuse { get; set; }
        public string Mechanism => "test";
        public bool Inhibit()
        {
            Calls.Add("inhibit");
            return !Refuse;
        }
        public void Allow() => Calls.Add("allow");
        public void Dispose() => Calls.Add("dispose");
    }

    public KeepAwakeTests()
    {
        // The instance is static and outlives a runtime, so it is cleared here and again in
        // Dispose; otherwise a component from an earlier test would still be registered.
        ScreenOnWhilePlayGame.instance = null;
        _rt.Application.ScreenSleep = _control;
        void Scene(Runtime rt) => rt.CreateObject("KeepAwake").AddComponent<ScreenOnWhilePlayGame>();
        _rt.Scenes.Register(SceneIndex.Menu, new DelegateScene("menu", Scene));
        _rt.Scenes.Register(SceneIndex.City, new DelegateScene("city", Scene));
        _rt.Scenes.Register(SceneIndex.OffRoad, new DelegateScene("offroad", Scene));
    }

    public void Dispose() => ScreenOnWhilePlayGame.instance = null;

    /// <summary>
    /// A call is due only when holding starts or stops. In the last case 30 counts as letting go,
    /// so the second NeverSleep asks again; in the one before it nothing was ever held, so there is
    /// nothing to allow.
    /// </summary>
    [Theory]
    [InlineData(new[] { SleepTimeout.NeverSleep }, "inhibit")]
    [InlineData(new[] { SleepTimeout.NeverSleep, SleepTimeout.NeverSleep }, "inhibit")]
    [InlineData(new[] { SleepTimeout.NeverSleep, SleepTimeout.SystemSetting }, "inhibit allow")]
    [InlineData(new[] { SleepTimeout.SystemSetting, 30 }, "")]
    [InlineData(new[] { SleepTimeout.NeverSleep, 30, SleepTimeout.NeverSleep }, "inhibit allow inhibit")]
    public void The_backend_is_called_only_when_the_wish_changes(int[] timeouts, string calls)
    {
        foreach (int t in timeouts) _rt.Application.SleepTimeout = t;
        Assert.Equal(calls, string.Join(' ', _control.Calls));
    }

    [Fact]
    public void Without_a_backend_the_first_hold_logs_one_line_and_nothing_breaks()
    {
        // Made directly and given no ScreenSleep, unlike the runtime's services set up in the
        // constructor.
        var app = new ApplicationServices();
        using var log = Log.Capture();
        for (int i = 0; i < 3; i++)
        {
            app.SleepTimeout = SleepTimeout.NeverSleep;
            app.SleepTimeout = SleepTimeout.SystemSetting;
        }
        Assert.Single(log.Lines, l => l.StartsWith("Keep-awake", StringComparison.Ordinal));
        Assert.False(app.ScreenHeldAwake);
    }

    [Fact]
    public void A_refusing_backend_is_not_counted_as_holding_and_is_asked_again_next_time()
    {
        _control.Refuse = true;
        using var log = Log.Capture();
        _rt.Application.SleepTimeout = SleepTimeout.NeverSleep;
        Assert.False(_rt.Application.ScreenHeldAwake);
        Assert.Contains(log.Lines, l => l.Contains("refused", StringComparison.Ordinal));
        // The refused hold was never counted, so this makes no allow call and the record ends as
        // two inhibits in a row.
        _rt.Application.SleepTimeout = SleepTimeout.SystemSetting;
        _control.Refuse = false;
        _rt.Application.SleepTimeout = SleepTimeout.NeverSleep;
        Assert.Equal("inhibit inhibit", string.Join(' ', _control.Calls));
        Assert.True(_rt.Application.ScreenHeldAwake);
    }

    [Fact]
    public void Held_while_driving_and_let_go_when_paused_in_the_menu_and_at_quit()
    {
        var seen = new List<string>();
        void Note(string what) => seen.Add($"{what}:{(_rt.Application.ScreenHeldAwake ? "awake" : "may sleep")}");

        _rt.Scenes.LoadScene(SceneIndex.City);
        _rt.StepFrames(2);
        Note("city");
        _rt.Pause.Hold(PauseReason.Player);
        _rt.StepFrames(1);
        Note("paused");
        _rt.Pause.Release(PauseReason.Player);
        _rt.StepFrames(1);
        Note("resumed");
        _rt.Scenes.LoadScene(SceneIndex.Menu);
        _rt.StepFrames(2);
        Note("menu");
        _rt.Scenes.LoadScene(SceneIndex.OffRoad);
        _rt.StepFrames(2);
        Note("offroad");
        // No frame is stepped between Quit and the note, so the hold must be released within the
        // call itself.
        _rt.Application.Quit();
        Note("quit");

        Assert.Equal(["city:awake", "paused:may sleep", "resumed:awake", "menu:may sleep", "offroad:awake", "quit:may sleep"], seen);
        // The state changed six times, so there are six calls; the frames stepped in between add
        // none.
        Assert.Equal("inhibit allow inhibit allow inhibit allow", string.Join(' ', _control.Calls));
    }

    [WindowFact]
    public void The_X11_backend_opens_on_this_display_and_holds_and_lets_go()
    {
        // On other systems the test ends here and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        using var control = X11ScreenSleep.TryOpen(Environment.GetEnvironmentVariable);
        Assert.NotNull(control);
        Assert.True(control.Inhibit());
        control.Allow();
        // Holding a second time shows that Allow leaves the backend open for use.
        Assert.True(control.Inhibit());
    }
}
