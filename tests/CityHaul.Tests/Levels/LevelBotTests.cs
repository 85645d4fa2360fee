/*
 * Runs the LevelBot component in the real city scene, both on short test plans and on the ten
 * level plans. Start configures a level and loads the scene, with autoplay deciding whether the
 * game supplies its own bot or the test adds one. RunUntil then steps the runtime until the bot, a
 * panel or the application reports the awaited state, and the test checks position, exit code,
 * cash or analytics files. One test needs no scene and only checks how the command line becomes
 * game options.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Storage;
using CityHaul.Engine.UI;
using CityHaul.Game.Ads;
using CityHaul.Game.App;
using CityHaul.Game.Autoplay;
using CityHaul.Game.Gameplay.City;
using CityHaul.Game.Gameplay.Levels;
using CityHaul.Game.Scenes;
using CityHaul.Tests.Game;
using Xunit.Abstractions;

namespace CityHaul.Tests.Levels;

/// <summary>The level bot in the real city scene, headless: driving a plan, and the autoplay run's exit code.</summary>
[Collection(SingletonCollection.Name)]
public sealed class LevelBotTests : IDisposable
{
    /// <summary>
    /// Counted in frames at 60 a second, so one minute is 3600 steps.
    /// </summary>
    private const int Minute = 60 * 60;
    private readonly Runtime _rt = new(new MemoryPreferenceStore());
    private readonly ITestOutputHelper _out;

    /// <summary>
    /// A folder name of its own for each test case, so that the analytics files read back at the
    /// end come from that case alone.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "cityhaul-bot-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The ad and analytics statics are cleared so that none is left from an earlier test. The data
    /// directory is set before any scene loads, so that analytics are written to this test's
    /// folder.
    /// </summary>
    public LevelBotTests(ITestOutputHelper output)
    {
        _out = output;
        AdManager.instance = null;
        CityHaul.Game.Analytics.FireManager.inst = null;
        _rt.Application.DataDirectory = _data;
        _rt.AddSystem(new PhysicsSystem(_rt));
        _rt.AddSystem(new UiSystem(_rt));
    }

    public void Dispose()
    {
        _rt.Dispose();
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so tests that write no data end quietly.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private void Start(int level, bool autoplay)
    {
        GameSetup.Configure(_rt, new GameOptions { StartScene = SceneIndex.City, Level = level, Vehicle = 0, Autoplay = autoplay, Headless = autoplay });
        _rt.Scenes.LoadScene(SceneIndex.City);
        _rt.Step(1 / 60.0);
        // Analytics turns on from a worker thread; the level's start report comes next frame.
        var ready = CityHaul.Game.Analytics.FireManager.inst?.DependencyContinuation;
        // Stepping frames does not wait for a worker thread, so this waits up to ten seconds of
        // real time. Without it the start report could come later than the frames that follow.
        if (ready != null) Assert.True(SpinWait.SpinUntil(() => ready.IsCompleted, TimeSpan.FromSeconds(10)));
        _rt.StepFrames(2);
    }

    /// <summary>Steps until <paramref name="until"/> holds or the frames run out; the frames used, or -1.</summary>
    private int RunUntil(Func<bool> until, int frames)
    {
        // The returned index is the number of steps taken so far, so a condition that already
        // holds gives 0.
        for (int i = 0; i < frames; i++)
        {
            if (until()) return i;
            _rt.Step(1 / 60.0);
        }
        // Covers a condition that became true in the very last step, which the loop did not get to
        // check.
        return until() ? frames : -1;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_bot_drives_through_two_junctions_to_a_landmark_and_stops_there(bool startOnItsRoof)
    {
        // With autoplay off, the bot added below is the one that drives.
        Start(0, autoplay: false);
        var first = GameManager.Instance!.playerVehicle!;
        if (startOnItsRoof)
        {
            // Half a turn about Z puts the vehicle upside down, and it is then raised by 1.5.
            first.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
            first.Transform.Position += new Vector3(0, 1.5f, 0);
        }
        var target = CityScene.Last!.Map.Landmarks.Checkpoints[3].Position; // north through one crossing, right at the next
        var plan = new LevelPlan { Index = 0, Objective = "test drive" }.DriveTo(target, 4f, stop: true);
        var bot = _rt.CreateObject("Bot").AddComponent<LevelBot>(b => b.PlanOverride = plan);

        int used = RunUntil(() => bot.PlanDone, 2 * Minute);
        // Read again because a respawn replaces the vehicle, so the first reference may no longer
        // be the one in play.
        var v = GameManager.Instance!.playerVehicle!;
        _out.WriteLine($"frames {used}, at {v.Transform.Position}, speed {v.SpeedKmh}");
        Assert.True(used >= 0, $"the bot did not arrive; the vehicle is at {v.Transform.Position}");
        var p = v.Transform.Position;
        // Height is left out: arrival means being within the plan's radius of 4 in the ground
        // plane.
        Assert.True(new Vector2(p.X - target.X, p.Z - target.Z).Length() <= 4f);
        Assert.True(v.SpeedKmh < 3f);
        // On its roof it is replaced by a fresh vehicle standing upright.
        Assert.Equal(startOnItsRoof, v != first);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_drive_ends_when_the_level_says_the_place_was_reached_however_far_the_middle_still_is(bool stop)
    {
        Start(0, autoplay: false);
        var target = CityScene.Last!.Map.Landmarks.Checkpoints[3].Position;
        bool reached = false;
        // The level's word is a captured flag that the test sets itself. The second step never
        // completes, so the bot stays at step 1, where the end of the drive can be seen.
        var plan = new LevelPlan { Index = 0, Objective = "test drive" }
            .DriveTo(target, 4f, stop, reached: () => reached)
            .WaitUntil(() => false, "nothing");
        var bot = _rt.CreateObject("Bot").AddComponent<LevelBot>(b => b.PlanOverride = plan);
        var v = () => GameManager.Instance!.playerVehicle!;

        // Under way, then the level's word comes while the target is still far off.
        Assert.True(RunUntil(() => v().SpeedKmh > 15f, Minute) >= 0);
        Assert.Equal(0, bot.StepIndex);
        reached = true;
        int frames = RunUntil(() => bot.StepIndex == 1, 20 * 60);
        Assert.True(frames >= 0, "the step never ended");
        var p = v().Transform.Position;
        // The distance is far beyond the radius of 4, so only the flag can have ended the step.
        Assert.True(new Vector2(p.X - target.X, p.Z - target.Z).Length() > 20f);
        // A stop step ends at rest; a drive through ends at once.
        if (stop) Assert.True(MathF.Abs(v().ForwardSpeed) < 0.6f && frames > 5);
        else Assert.True(frames <= 1 && v().SpeedKmh > 10f);
    }

    [Fact]
    public void The_autoplay_flag_reaches_the_game_options()
    {
        var parsed = CityHaul.Desktop.Host.CommandLine.Parse(["--headless", "--scene", "2", "--level", "3", "--autoplay", "--respawn-at", "12"]);
        Assert.True(parsed.Ok, parsed.Error);
        var game = parsed.Options!.ToGameOptions();
        Assert.True(game.Autoplay && game.Headless);
        Assert.Equal(3, game.Level);
        Assert.Equal(12f, game.RespawnAt);
        // A missing flag stays null and does not become 0, which is a moment within the allowed
        // range.
        Assert.Null(CityHaul.Desktop.Host.CommandLine.Parse(["--autoplay"]).Options!.ToGameOptions().RespawnAt);
        Assert.Equal("--respawn-at: S must be 0..600, got 601", CityHaul.Desktop.Host.CommandLine.Parse(["--respawn-at", "601"]).Error);
    }

    private static LevelTimer TimerOf(int level) =>
        GameManager.Instance!.Activities[level].GetComponentInChildren<LevelTimer>(includeInactive: true)!;

    [Theory]
    [InlineData(true, LevelBot.ExitWon)]
    [InlineData(false, LevelBot.ExitLost)]
    public void An_autoplay_run_quits_with_the_result_of_the_level(bool win, int exitCode)
    {
        Start(0, autoplay: true);
        // With autoplay on, the game creates the bot itself under this name, and the test swaps in
        // its own plan.
        var bot = _rt.Objects.Find("LevelBot")!.GetComponent<LevelBot>()!;
        var target = CityScene.Last!.Map.Landmarks.Checkpoints[3].Position;
        // The level's own objects are not reached on this route: a win comes from here, a loss from its timer.
        bot.PlanOverride = new LevelPlan { Index = 0, Objective = "test drive" }
            .DriveTo(target, 4f, stop: true)
            .WaitUntil(() => false, "nothing");
        // The drive is over, but the plan's last wait never ends, so the bot has to go on without
        // quitting until the level has a result.
        Assert.True(RunUntil(() => bot.StepIndex == 1, 2 * Minute) >= 0);
        Assert.False(_rt.Application.QuitRequested);
        if (win) UiManager.instance!.LevelComplete();

        // Enough frames for the clock to run out, plus a minute for the bot to quit: 240 s left
        // gives 14400 + 3600 = 18000.
        int frames = (int)(TimerOf(0).totalTime * 60) + Minute;
        Assert.True(RunUntil(() => _rt.Application.QuitRequested, frames) >= 0);
        Assert.Equal(exitCode, _rt.Application.ExitCode);
        Assert.Equal(win, bot.Won);
    }

    [Fact]
    public void A_timed_level_fails_when_nobody_drives()
    {
        Start(0, autoplay: false);
        var ui = UiManager.instance!;
        // Two seconds beyond what is left on the clock.
        int frames = (int)(TimerOf(0).totalTime * 60) + 120;
        Assert.True(RunUntil(() => ui.failedPanel!.ActiveSelf, frames) >= 0);
        Assert.False(ui.winPanel!.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void The_bot_wins_every_level_from_a_fresh_store(int level)
    {
        Start(level, autoplay: true);
        var bot = _rt.Objects.Find("LevelBot")!.GetComponent<LevelBot>()!;
        // The limit is 20 minutes of game time, or 72000 frames. If it runs out, the output and
        // the assertion below say where the bot stopped.
        int used = RunUntil(() => _rt.Application.QuitRequested, 20 * Minute);
        var v = GameManager.Instance?.playerVehicle;
        _out.WriteLine($"level {level}: frames {used}, step {bot.StepIndex}, won {bot.Won}, vehicle at {v?.Transform.Position}");
        Assert.True(bot.Won, $"level {level} not won: step {bot.StepIndex} of {CityScene.Last!.Plans[level].Steps.Count}, vehicle at {v?.Transform.Position}");
        Assert.Equal(LevelBot.ExitWon, _rt.Application.ExitCode);
        // Each win pays the level's cash once; a fresh store started with none.
        _rt.StepFrames(120);
        Assert.Equal(CityScene.LevelCash[level], _rt.Prefs.GetInt(PrefKeys.Cash));
        // The expected value is 1 for each level in the list, not one more than the level played.
        Assert.Equal(1, _rt.Prefs.GetInt(PrefKeys.UnlockedLevel));

        // The quit wrote the day's analytics: the level's start, then its level-up, with the city tag.
        string tag = "city_level_" + (level + 1);
        // Each line of the files is a JSON object of its own. Those with a parameter named after
        // the level are kept, so index 0 looks for city_level_1.
        var events = Directory.GetFiles(Path.Combine(_data, "analytics"), "events-*.jsonl")
            .SelectMany(File.ReadAllLines)
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("params").EnumerateArray().Any(p => p.GetProperty("name").GetString() == tag))
            .Select(e => e.GetProperty("name").GetString())
            .ToList();
        // The whole list is compared, so a repeated, missing or swapped event fails the test.
        Assert.Equal(["level_start", "level_up"], events);
    }
}
