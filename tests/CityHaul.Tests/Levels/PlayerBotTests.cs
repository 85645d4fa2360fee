using CityHaul.Engine;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Storage;
using CityHaul.Engine.UI;
using CityHaul.Game.Ads;
using CityHaul.Game.App;
using CityHaul.Game.Autoplay;
using CityHaul.Game.Menu;
using CityHaul.Tests.Game;

namespace CityHaul.Tests.Levels;

/// <summary>The player bot from the splash, headless, through the real menu and city: a won level and a lost one.</summary>
[Collection(SingletonCollection.Name)]
public sealed class PlayerBotTests : IDisposable
{
    private readonly MemoryPreferenceStore _store = new();
    private readonly Runtime _rt;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "cityhaul-player-" + Guid.NewGuid().ToString("N"));

    public PlayerBotTests()
    {
        AdManager.instance = null;
        CityHaul.Game.Analytics.FireManager.inst = null;
        MenuParent.OpenSettings = null;
        _rt = new Runtime(_store);
        _rt.Application.DataDirectory = _data;
        _rt.Application.UrlOpener = _ => throw new InvalidOperationException("the bot opened a link");
        _rt.AddSystem(new PhysicsSystem(_rt));
        _rt.AddSystem(new UiSystem(_rt));
    }

    public void Dispose()
    {
        _rt.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private PlayerBot Start(int levels)
    {
        GameSetup.Configure(_rt, new GameOptions { Autoplay = true, AutoplayLevels = levels, Headless = true });
        _rt.Scenes.LoadScene(SceneIndex.Splash);
        return _rt.Objects.Find("PlayerBot")!.GetComponent<PlayerBot>()!;
    }

    private void RunToQuit()
    {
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
        Assert.Equal(500 + 500, _store.GetInt(PrefKeys.Cash));
        Assert.Single(lines);
        Assert.Matches(@"^level 1 won in \d+ s with the city car, cash 1000$", lines[0]);
    }

    [Fact]
    public void A_lost_level_ends_the_run_with_the_loss_code()
    {
        var bot = Start(3);
        _rt.Objects.Find("PlayerBot")!.GetComponent<LevelBot>()!.SafetyLimitSeconds = 4f;
        RunToQuit();
        Assert.Equal(LevelBot.ExitLost, _rt.Application.ExitCode);
        Assert.Equal((1, 0), (bot.Played, bot.Won));
    }
}
