/*
 * Presses the buttons on the win, failed and pause panels and checks the scene, preferences and
 * time scale that follow. The ad rig owns the runtime and steps it, so ads and game advance
 * together. A test opens a panel, presses one of its buttons and, where that loads a scene, waits
 * in AwaitScene for the new one. Ui and Gm are static instances that a reload replaces, so the old
 * manager is remembered before the press.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Input;
using CityHaul.Engine.Physics;
using CityHaul.Engine.UI;
using CityHaul.Game.App;
using CityHaul.Game.Gameplay.City;
using CityHaul.Game.Scenes;
using CityHaul.Packages.Ads;
using CityHaul.Tests.Ads;
using CityHaul.Tests.Game;

namespace CityHaul.Tests.Levels;

/// <summary>
/// The real city scene with the ad stand-in, its panels' buttons pressed with the mouse as a player presses them:
/// press and release over the button, one frame each.
/// </summary>
[Collection(SingletonCollection.Name)]
public sealed class CityPanelButtonTests : IDisposable
{
    /// <summary>
    /// An index from zero, so the number shown to the player is one higher.
    /// </summary>
    private const int Level = 2;
    private readonly AdsRig _rig = new(AdsRig.OneAdapter);

    public CityPanelButtonTests()
    {
        var rt = _rig.Rt;
        // Cleared so that a manager left by an earlier test cannot be taken for the one this scene
        // creates.
        UiManager.instance = null;
        GameManager.Instance = null;
        rt.AddSystem(new PhysicsSystem(rt));
        rt.AddSystem(new UiSystem(rt));
        // Both scenes are registered by hand, as the Home buttons need the menu to load.
        rt.Scenes.Register(SceneIndex.Menu, new MenuScene());
        rt.Scenes.Register(SceneIndex.City, new CityScene());
        // Level and mode go into the preferences before the load, since the city scene starts from
        // what is stored.
        rt.Prefs.SetInt(PrefKeys.SelectedLevel, Level);
        rt.Prefs.SetInt(PrefKeys.SelectedMode, PrefKeys.ModeCity);
        _rig.Ready();
        // The warm-up's share of a frame is wall time; the smallest share makes it span the most frames, as on a slow machine.
        rt.Scenes.WarmUpBudget = TimeSpan.FromTicks(1);
        rt.Scenes.LoadScene(SceneIndex.City);
        _rig.Run(0.2);
    }

    /// <summary>
    /// The runtime goes first, while the rig around it still exists.
    /// </summary>
    public void Dispose()
    {
        _rig.Rt.Dispose();
        _rig.Dispose();
    }

    private Runtime Rt => _rig.Rt;
    /// <summary>
    /// Read afresh on each use; a reference kept across a reload would point at the old scene's
    /// controller.
    /// </summary>
    private UiManager Ui => UiManager.instance!;
    private GameManager Gm => GameManager.Instance!;

    /// <summary>
    /// Searches depth first, inactive objects included, and throws with both names when nothing
    /// matches, which tells more than a null reference would.
    /// </summary>
    private static GameObject Child(GameObject root, string name)
    {
        var found = Find(root, name);
        return found ?? throw new InvalidOperationException($"{root.Name} has no {name}.");

        static GameObject? Find(GameObject at, string name)
        {
            for (int i = 0; i < at.Transform.ChildCount; i++)
            {
                var c = at.Transform.GetChild(i).GameObject;
                if (c.Name == name) return c;
                if (Find(c, name) is { } deeper) return deeper;
            }
            return null;
        }
    }

    /// <summary>
    /// The rig's step is used, not the runtime's, so the ads move on with the same frame.
    /// </summary>
    private void Frame(Vector2 at, bool down)
    {
        Rt.Input.BeginFrame();
        Rt.Input.SetMousePosition(at);
        Rt.Input.SetMouseButton(MouseButton.Left, down);
        _rig.Step();
    }

    /// <summary>Moves over the button, presses and releases it.</summary>
    private void Press(GameObject button)
    {
        Assert.True(button.ActiveInHierarchy, $"{button.Name} is not on screen");
        _rig.Step(); // a panel shown between frames is laid out in the next one
        var at = button.GetComponent<RectTransform>()!.ScreenRect.Center;
        Frame(at, false);
        Frame(at, true);
        Frame(at, false);
    }

    private void Press(GameObject? panel, string button) => Press(Child(panel!, button));

    /// <summary>
    /// Any name other than win or failed means the pause panel.
    /// </summary>
    private GameObject Panel(string which) => which switch
    {
        "win" => Ui.winPanel!,
        "failed" => Ui.failedPanel!,
        _ => Ui.pausePanel!,
    };

    /// <summary>
    /// Winning and losing are declared directly, but the pause is opened by its button on the
    /// driving screen. No ad may be showing afterwards, as the next click is meant for the panel.
    /// </summary>
    private void Open(string which)
    {
        if (which == "win") Ui.LevelComplete();
        else if (which == "failed") Ui.LevelFailed();
        else Press(Rt.Objects.Find("PauseButton")!);
        Assert.True(Panel(which).ActiveSelf);
        Assert.Null(_rig.Sdk.Presentation?.Format);
    }

    /// <summary>Steps until a new scene is live (warmed up) and has run its first frames.</summary>
    private void AwaitScene(int index, GameManager? old)
    {
        // On a reload the active index is the city before and after, so the index alone would be
        // met at once. A city therefore also needs a manager that exists and is not the old one;
        // for the menu the index is enough.
        _rig.RunUntil(() => !Rt.Scenes.IsLoading && Rt.Scenes.ActiveSceneIndex == index && (index != SceneIndex.City || (GameManager.Instance != null && GameManager.Instance != old)), 60);
        _rig.Run(0.1);
    }

    [Fact]
    public void Next_on_the_win_panel_reloads_the_city_with_the_next_level()
    {
        var old = Gm;
        Open("win");
        Press(Ui.winPanel, "NextButton");
        AwaitScene(SceneIndex.City, old);
        Assert.Equal(SceneIndex.City, Rt.Scenes.ActiveSceneIndex);
        Assert.Equal(Level + 1, Rt.Prefs.GetInt(PrefKeys.SelectedLevel));
        Assert.True(Gm.Activities[Level + 1].ActiveSelf);
        // The next level's index is 3, shown as number 4.
        Assert.Equal(Level + 2, Ui.levelNumber);
        Assert.False(Rt.Pause.IsPaused);
    }

    [Theory]
    [InlineData("win")]
    [InlineData("failed")]
    [InlineData("pause")]
    public void Restart_reloads_the_same_level_running(string panel)
    {
        // Taken before the press, because afterwards Gm may already be the new scene's manager.
        var old = Gm;
        Open(panel);
        Press(Panel(panel), "RestartButton");
        AwaitScene(SceneIndex.City, old);
        Assert.Equal(Level, Rt.Prefs.GetInt(PrefKeys.SelectedLevel));
        Assert.True(Gm.Activities[Level].ActiveSelf);
        // The reloaded scene must not carry over the panel that the restart came from.
        Assert.False(Ui.failedPanel!.ActiveSelf || Ui.pausePanel!.ActiveSelf || Ui.winPanel!.ActiveSelf);
        Assert.Equal(1f, Rt.Time.TimeScale);
    }

    [Theory]
    [InlineData("win")]
    [InlineData("failed")]
    [InlineData("pause")]
    public void Home_loads_the_menu_running(string panel)
    {
        Open(panel);
        Press(Panel(panel), "HomeButton");
        AwaitScene(SceneIndex.Menu, null);
        Assert.Equal(SceneIndex.Menu, Rt.Scenes.ActiveSceneIndex);
        Assert.NotNull(Rt.Objects.Find("DriveButton"));
        // The city's manager has to let go of its static reference when its scene is unloaded.
        Assert.Null(GameManager.Instance);
        Assert.Equal(1f, Rt.Time.TimeScale);
    }

    [Fact]
    public void Resume_hides_the_pause_panel_and_brings_the_minimap_back()
    {
        // The canvas is kept because the same object must be hidden by the pause and shown again
        // by the resume.
        var map = Gm.miniMap!.canvas!;
        Assert.True(map.ActiveSelf);
        Open("pause");
        Assert.False(map.ActiveSelf);
        Assert.Equal(0f, Rt.Time.TimeScale);
        Press(Ui.pausePanel, "ResumeButton");
        Assert.False(Ui.pausePanel!.ActiveSelf);
        Assert.True(map.ActiveSelf);
        Assert.Equal(1f, Rt.Time.TimeScale);
    }

    [Fact]
    public void The_double_reward_button_pays_twice_the_level_s_cash_more_once_the_video_is_watched()
    {
        int cash = CityScene.LevelCash[Level];
        Open("win");
        Assert.Equal(cash, Rt.Prefs.GetInt(PrefKeys.Cash));
        Press(Ui.winPanel, "DoubleRewardButton");
        _rig.RunUntil(() => _rig.Sdk.Presentation?.Format == AdFormat.Rewarded, 5);
        // Kept in a variable, since the SDK's current presentation may change once the video is
        // closed.
        var video = _rig.Sdk.Presentation!;
        // The reward has to be earned before closing; closing sooner would test a video that was
        // abandoned.
        _rig.RunUntil(() => video.RewardEarned, 30);
        video.Close();
        _rig.Run(0.2);
        // The win has already paid once and the video adds twice as much: with 900 that is 900 +
        // 1800 = 2700.
        Assert.Equal(3 * cash, Rt.Prefs.GetInt(PrefKeys.Cash));
        Assert.Equal((3 * cash).ToString(System.Globalization.CultureInfo.InvariantCulture), Ui.Wincash_text!.Text);
    }
}
