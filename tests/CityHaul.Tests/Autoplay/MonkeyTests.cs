using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Storage;
using CityHaul.Engine.UI;
using CityHaul.Game.App;
using CityHaul.Game.Autoplay;
using CityHaul.Tests.Game;

namespace CityHaul.Tests.Autoplay;

/// <summary>The monkey plays the real game through its buttons and stops, naming seed and frame, at the first fault.</summary>
[Collection(SingletonCollection.Name)]
public sealed class MonkeyTests : IDisposable
{
    private readonly Runtime _rt = new(new MemoryPreferenceStore());
    private readonly TextWriter _stderr = Console.Error;
    private readonly StringWriter _said = new();

    public MonkeyTests()
    {
        _rt.AddSystem(new UiSystem(_rt));
        Console.SetError(_said);
    }

    public void Dispose()
    {
        Console.SetError(_stderr);
        _rt.Application.Quit();
        _rt.Dispose();
    }

    /// <summary>Steps like the headless host until the frame count or a quit.</summary>
    private void Run(int frames)
    {
        for (int i = 0; i < frames && !_rt.Application.QuitRequested; i++)
        {
            _rt.Input.BeginFrame();
            _rt.Step(1 / 60.0);
        }
    }

    [Fact]
    public void From_the_splash_it_reaches_the_menu_and_the_city_through_the_buttons_without_a_fault()
    {
        ScreenOnWhilePlayGame.instance = null;
        bool console = Log.ToConsole;
        Log.ToConsole = false;
        try
        {
            GameSetup.Configure(_rt, new GameOptions { Headless = true, MonkeySeed = 7 });
            var monkey = _rt.GetSystem<Monkey>()!;
            _rt.Scenes.LoadScene(SceneIndex.Splash);
            // The city is several random clicks deep now: play until it is reached, up to an hour of game time.
            for (int chunk = 0; chunk < 216 && monkey.Arrivals(SceneIndex.City) == 0 && !_rt.Application.QuitRequested; chunk++) Run(1_000);

            Assert.Null(monkey.Fault);
            Assert.False(_rt.Application.QuitRequested);
            Assert.Equal(0, _rt.Application.ExitCode);
            // The splash reaches the menu once its notice is clicked; the city only through the menu's screens
            // (drive, a mode, a level, a vehicle), which random clicks and back presses take a while to get through.
            Assert.True(monkey.Arrivals(SceneIndex.Menu) >= 1, $"menu {monkey.Arrivals(SceneIndex.Menu)}");
            Assert.True(monkey.Arrivals(SceneIndex.City) >= 1, $"city {monkey.Arrivals(SceneIndex.City)}");
        }
        finally
        {
            Log.ToConsole = console;
        }
    }

    public static TheoryData<string> Faults() => new() { "a component throws", "a worker thread logs an error" };

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_first_error_stops_the_run_with_exit_code_1_naming_the_seed_and_the_frame(string fault)
    {
        var monkey = Monkey.Attach(_rt, seed: 42);
        _rt.Scenes.Register(0, new DelegateScene("Quiet", rt => rt.CreateObject("Faulty").AddComponent<FaultAt>(f => f.Frame = 30)));
        FaultAt.FromWorker = fault.Contains("worker");
        bool console = Log.ToConsole;
        Log.ToConsole = false;
        try
        {
            _rt.Scenes.LoadScene(0);
            Run(200);
        }
        finally
        {
            Log.ToConsole = console;
        }

        Assert.True(_rt.Application.QuitRequested);
        Assert.Equal(Monkey.ExitException, _rt.Application.ExitCode);
        Assert.Contains("planted fault", monkey.Fault);
        // Stopped at the next frame, not later.
        Assert.InRange(monkey.Frame, 30, 32);
        string said = _said.ToString();
        Assert.Contains("Monkey seed 42 frame 3", said);
        Assert.Contains("planted fault", said);
    }

    [Theory]
    [InlineData("does nothing", true, 3)]
    [InlineData("does nothing", true, 8)]
    [InlineData("loads the menu", false, 3)]
    [InlineData("loads the menu", false, 8)]
    [InlineData("loads the menu", false, 13)]
    public void A_panel_with_no_way_to_the_menu_or_a_level_is_reported_stuck_with_exit_code_4(string button, bool stuck, int seed)
    {
        var monkey = Monkey.Attach(_rt, seed);
        monkey.StuckFrames = 1200;
        void Panel(Runtime rt)
        {
            var canvas = UiFactory.Canvas(rt, "Canvas");
            UiFactory.Fill(rt, "Backdrop", canvas).GameObject.AddComponent<Image>();
            // Over the whole screen, so every click is on it: the way out is always found within the limit.
            UiFactory.Button(rt, "OnlyButton", canvas, "OK", UiAnchor.Center, Vector2.Zero, new Vector2(4000, 4000),
                button == "loads the menu" ? () => rt.Scenes.LoadScene(SceneIndex.Menu) : () => { });
        }
        _rt.Scenes.Register(0, new DelegateScene("Trap", Panel));
        _rt.Scenes.Register(SceneIndex.Menu, new DelegateScene("Menu", Panel));
        _rt.Scenes.LoadScene(0);
        Run(6000);

        if (stuck)
        {
            Assert.Equal(Monkey.ExitStuck, _rt.Application.ExitCode);
            Assert.StartsWith("stuck", monkey.Fault);
            Assert.Contains("OnlyButton", monkey.Fault);
            Assert.InRange(monkey.Frame, 1201, 1203);
            Assert.Contains($"Monkey seed {seed} frame", _said.ToString());
        }
        else
        {
            Assert.True(monkey.Fault is null, monkey.Fault + $" at frame {monkey.Frame}, menu reached {monkey.Arrivals(SceneIndex.Menu)} times");
            Assert.False(_rt.Application.QuitRequested);
            Assert.True(monkey.Arrivals(SceneIndex.Menu) > 3);
        }
    }

    private sealed class FaultAt : Component
    {
        public static bool FromWorker;
        public int Frame;
        private int _frames;

        protected internal override void Update()
        {
            if (++_frames != Frame) return;
            if (!FromWorker) throw new InvalidOperationException("planted fault");
            var worker = new Thread(() => Log.Error("planted fault from a worker"));
            worker.Start();
            worker.Join();
        }
    }
}
