/*
 * Loads the city scene with its physics and UI and checks how the screen controller, the game
 * manager and the preferences agree. The constructor configures the game and runs the first
 * frames, so a test starts with the level already being driven. Keys go through the input system,
 * while a win is declared by calling the screen controller directly. The managers are static,
 * which is why these tests share the singleton collection.
 */
using CityHaul.Engine;
using CityHaul.Engine.Input;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Storage;
using CityHaul.Engine.UI;
using CityHaul.Game.Ads;
using CityHaul.Game.App;
using CityHaul.Game.Gameplay.City;
using CityHaul.Game.Scenes;
using CityHaul.Packages.Vehicles;
using CityHaul.Tests.Game;

namespace CityHaul.Tests.Levels;

/// <summary>The real city scene, headless: its screen controller, panels and the Esc pause.</summary>
[Collection(SingletonCollection.Name)]
public sealed class CityHudTests : IDisposable
{
    private readonly Runtime _rt = new(new MemoryPreferenceStore());

    public CityHudTests()
    {
        AdManager.instance = null;
        _rt.AddSystem(new PhysicsSystem(_rt));
        _rt.AddSystem(new UiSystem(_rt));
        // Level and Vehicle are indexes from zero: level 2 is shown as number 3, and vehicle 1 is
        // the second truck in the list.
        GameSetup.Configure(_rt, new GameOptions { StartScene = SceneIndex.City, Level = 2, Vehicle = 1 });
        _rt.Scenes.LoadScene(SceneIndex.City);
        _rt.StepFrames(5);
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// One frame with the key down and one with it up, so the same key can be pressed again
    /// straight away.
    /// </summary>
    private void Press(Key key)
    {
        _rt.Input.BeginFrame();
        _rt.Input.SetKey(key, true);
        _rt.Step(1 / 60.0);
        _rt.Input.BeginFrame();
        _rt.Input.SetKey(key, false);
        _rt.Step(1 / 60.0);
    }

    [Fact]
    public void The_level_starts_with_the_selected_vehicle_in_the_driving_view_and_its_number_shown()
    {
        var ui = UiManager.instance!;
        var gm = GameManager.Instance!;
        Assert.Equal(3, ui.levelNumber);
        Assert.Equal("3", ui.levelNumberText!.Text);
        Assert.Same(gm.truckList[1], gm.Player);
        Assert.True(gm.Player!.ActiveInHierarchy);
        Assert.True(gm.vpk.Canvas.ActiveSelf && gm.vpk.Camera.ActiveSelf);
        // The vehicle package must follow the same truck as the game manager, or the controls
        // would drive another one.
        Assert.Same(gm.Player.GetComponent<VehicleController>(), VehicleKit.For(_rt).PlayerVehicle);
        Assert.Equal(CityScene.LevelCount, gm.Activities.Count);
    }

    [Fact]
    public void Esc_pauses_while_driving_and_resumes_from_the_pause_panel()
    {
        var ui = UiManager.instance!;
        Press(Key.Escape);
        Assert.True(ui.pausePanel!.ActiveSelf);
        // The pause is a time scale of zero, yet the next Esc must still be noticed, so input
        // cannot depend on game time.
        Assert.Equal(0f, _rt.Time.TimeScale);
        Press(Key.Escape);
        Assert.False(ui.pausePanel.ActiveSelf);
        Assert.Equal(1f, _rt.Time.TimeScale);
    }

    [Fact]
    public void A_win_shows_the_panel_hides_the_driving_controls_and_home_loads_the_menu()
    {
        var ui = UiManager.instance!;
        ui.LevelComplete();
        Assert.True(ui.winPanel!.ActiveSelf);
        Assert.False(GameManager.Instance!.vpk.Canvas.ActiveSelf);
        Assert.Equal("900", ui.Wincash_text!.Text);
        // The preference store starts empty, so the total after one win equals that win's cash.
        Assert.Equal(900, _rt.Prefs.GetInt(PrefKeys.Cash));
        Press(Key.Escape); // no pause over a result
        Assert.False(ui.pausePanel!.ActiveSelf);
        ui.Home();
        // The menu's city backdrop is made a step a frame behind the bar.
        for (int i = 0; i < 120 && _rt.Scenes.ActiveSceneIndex != SceneIndex.Menu; i++) _rt.Step(1 / 60.0);
        // The loop gives up silently after 120 frames; this check is what fails if the menu never
        // came.
        Assert.Equal(SceneIndex.Menu, _rt.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void Arrows_and_the_handbrake_while_driving_focus_and_press_nothing_but_the_win_panel_takes_the_keys()
    {
        var ui = UiManager.instance!;
        var nav = _rt.GetSystem<UiSystem>()!;
        // These keys would move or press a focus in a menu; while driving they must leave the
        // focus empty.
        foreach (var k in new[] { Key.Up, Key.Left, Key.Down, Key.Enter }) Press(k);
        _rt.Input.BeginFrame();
        _rt.Input.SetGamepadButton(GamepadButton.South, true);
        _rt.Step(1 / 60.0);
        Assert.Null(nav.Focused);
        Assert.False(ui.pausePanel!.ActiveSelf);

        ui.LevelComplete();
        // One frame for the newly shown panel to take effect before a key is sent to it.
        _rt.Step(1 / 60.0);
        Press(Key.Down);
        Assert.NotNull(nav.Focused);
        bool inWin = false;
        // The focus is on some control inside the panel, so its parents are walked up to the root,
        // looking for the panel.
        for (var t = nav.Focused!.Transform; t != null; t = t.Parent) inWin |= t == ui.winPanel!.Transform;
        Assert.True(inWin, $"focus on {nav.Focused.Name}");
    }
}
