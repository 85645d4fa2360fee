/*
 * Lets the player bot play whole runs through the real scenes and then checks what it left in the
 * preference store, the analytics files and the exit code. Start configures the game and loads the
 * splash scene, and RunToQuit steps frames until the bot asks to quit. A test that needs an
 * advanced player writes to the store before Start, because the bot plays from what is stored.
 * Each instance has its own data folder, which Dispose deletes.
 */
using CityHaul.Engine;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Storage;
using CityHaul.Engine.UI;
using CityHaul.Game.Ads;
using CityHaul.Game.App;
using CityHaul.Game.Autoplay;
using CityHaul.Game.Menu;
using CityHaul.Game.Scenes;
using CityHaul.Tests.Game;

namespace CityHaul.Tests.Levels;

/// <summary>
/// The player bot from the splash, headless, through the real menu, city and country: a won level, a lost one,
/// and the move to off-road once the city is finished.
/// </summary>
[Collection(SingletonCollection.Name)]
public sealed class PlayerBotTests : IDisposable
{
    /// <summary>
    /// Kept in a field so that a test can prepare progress before the run and read the results
    /// after it.
    /// </summary>
    private readonly MemoryPreferenceStore _store = new();
    private readonly Runtime _rt;
    /// <summary>
    /// The random part keeps runs at the same time from sharing or deleting each other's files.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "cityhaul-player-" + Guid.NewGuid().ToString("N"));

    public PlayerBotTests()
    {
        // These statics outlive a runtime, so they are cleared before a new one is made.
        AdManager.instance = null;
        CityHaul.Game.Analytics.FireManager.inst = null;
        MenuParent.OpenSettings = null;
        _rt = new Runtime(_store);
        _rt.Application.DataDirectory = _data;
        // A link opened during an unattended run becomes an error instead of starting a browser.
        _rt.Application.UrlOpener = _ => throw new InvalidOperationException("the bot opened a link");
        _rt.AddSystem(new PhysicsSystem(_rt));
        _rt.AddSystem(new UiSystem(_rt));
    }

    public void Dispose()
    {
        _rt.Dispose();
        // A folder that was never made raises a kind of IOException too, so a run that wrote no
        // files does not fail here.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private PlayerBot Start(int levels)
    {
        GameSetup.Configure(_rt, new GameOptions { Autoplay = true, AutoplayLevels = levels, Headless = true });
        _rt.Scenes.LoadScene(SceneIndex.Splash);
        return _rt.Objects.Find("PlayerBot")!.GetComponent<PlayerBot>()!;
    }

    /// <summary>
    /// Gives the names of the events that mention the tag, in the order of the lines in a file. The
    /// tag is matched with its quotes, so city_level_1 does not also pick up city_level_10.
    /// </summary>
    private static List<string?> EventsWith(string data, string tag) =>
        Directory.GetFiles(Path.Combine(data, "analytics"), "events-*.jsonl")
            .SelectMany(File.ReadAllLines)
            .Where(l => l.Contains('"' + tag + '"', StringComparison.Ordinal))
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("name").GetString())
            .ToList();

    /// <summary>A player who has opened the city's last level; <paramref name="offRoadOpen"/> sets "Mode".</summary>
    private void StoreCityAtLastLevel(bool offRoadOpen)
    {
        // Levels are stored counting from zero, so the last of ten is 9.
        _store.SetInt(PrefKeys.UnlockedLevel, CityScene.LevelCount - 1);
        _store.SetInt(PrefKeys.OffRoadUnlocked, offRoadOpen ? 1 : 0);
    }

    /// <summary>
    /// The step gives analytics a chance to start. Its set-up finishes in real time, not game time,
    /// so the test blocks for up to ten seconds instead of stepping more frames.
    /// </summary>
    private void WaitForAnalytics()
    {
        _rt.Step(1 / 60.0);
        var ready = CityHaul.Game.Analytics.FireManager.inst?.DependencyContinuation;
        if (ready != null) Assert.True(SpinWait.SpinUntil(() => ready.IsCompleted, TimeSpan.FromSeconds(10)));
    }

    private void RunToQuit()
    {
        // The limit is 72,000 frames, or twenty minutes of game time, so a stuck bot fails the
        // test instead of hanging it.
        for (int i = 0; i < 20 * 60 * 60 && !_rt.Application.QuitRequested; i++)
        {
            _rt.Input.BeginFrame();
            _rt.Step(1 / 60.0);
        }
        Assert.True(_rt.Application.QuitRequested, "the bot never finished");
    }

    [Fact]
    public void From_a_fresh_store_it_accepts_the_notice_claims_the_reward_and_wins_the_first_level()
    {
        var bot = Start(1);
        var lines = new List<string>();
        bot.Report = lines.Add;
        Assert.Equal(LevelBot.ExitLost, _rt.Application.ExitCode); // nothing won yet
        RunToQuit();

        Assert.Equal(LevelBot.ExitWon, _rt.Application.ExitCode);
        Assert.True(bot.NoticeAccepted);
        Assert.Equal(1, bot.RewardsClaimed);
        Assert.Equal((1, 1), (bot.Played, bot.Won));
        Assert.Equal(1, _store.GetInt(PrefKeys.PrivacyAccepted));
        Assert.Equal(1, _store.GetInt(PrefKeys.DailyRewardDay));
        Assert.Equal(1, _store.GetInt(PrefKeys.UnlockedLevel));
        // The daily reward and the first level pay 500 each, the same 1000 that the report line
        // shows.
        Assert.Equal(500 + 500, _store.GetInt(PrefKeys.Cash));
        Assert.Single(lines);
        Assert.Matches(@"^level 1 won in \d+ s with the city car, cash 1000$", lines[0]);
    }

    [Fact]
    public void A_lost_level_ends_the_run_with_the_loss_code()
    {
        var bot = Start(3);
        // Four seconds is too short to finish the level, which forces the loss.
        _rt.Objects.Find("PlayerBot")!.GetComponent<LevelBot>()!.SafetyLimitSeconds = 4f;
        RunToQuit();
        Assert.Equal(LevelBot.ExitLost, _rt.Application.ExitCode);
        // Three levels were asked for, but the first loss ends the run, so one is played.
        Assert.Equal((1, 0), (bot.Played, bot.Won));
    }

    [Fact]
    public void Once_the_city_is_finished_it_goes_off_road_through_the_mode_screen_and_wins_the_first_level()
    {
        StoreCityAtLastLevel(offRoadOpen: true);
        var bot = Start(2);
        var lines = new List<string>();
        bot.Report = lines.Add;
        WaitForAnalytics();
        RunToQuit();

        Assert.Equal(LevelBot.ExitWon, _rt.Application.ExitCode);
        Assert.Equal((2, 2, 1), (bot.Played, bot.Won, bot.OffRoadPlayed));
        Assert.True(bot.CityFinished);
        // The day-1 reward and city level 10 pay for the pickup, which then drives off-road.
        Assert.Equal([1], bot.Bought);
        Assert.Equal(2, lines.Count);
        Assert.Matches(@"^level 10 won in \d+ s with the city car, cash 3000$", lines[0]);
        Assert.Matches(@"^off-road level 1 won in \d+ s with the pickup, cash 1300$", lines[1]);
        // In numbers: 500 for the reward plus 2500 for level 10 makes 3000, the pickup takes 2500,
        // and the first off-road level adds 800, leaving 1300.
        Assert.Equal(500 + CityScene.LevelCash[^1] - 2500 + OffRoadScene.LevelCash[0], _store.GetInt(PrefKeys.Cash));
        Assert.Equal(1, _store.GetInt(PrefKeys.OffRoadUnlockedLevel));
        Assert.Equal(0, _store.GetInt(PrefKeys.OffRoadSelectedLevel));
        Assert.Equal(PrefKeys.ModeOffRoad, _store.GetInt(PrefKeys.SelectedMode));
        // Winning the last city level must not push the stored value past the last index.
        Assert.Equal(CityScene.LevelCount - 1, _store.GetInt(PrefKeys.UnlockedLevel));
        Assert.Equal(1, _store.GetInt(PrefKeys.OffRoadUnlocked));
        // The whole list is compared, so an event sent twice or in the wrong order fails.
        Assert.Equal(["level_start", "level_up"], EventsWith(_data, "offroad_level_1"));
        Assert.Equal(["level_start", "level_up"], EventsWith(_data, "city_level_10"));
    }
}
