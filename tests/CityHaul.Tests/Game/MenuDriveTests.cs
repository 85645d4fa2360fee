/*
 * Plays the path from the main menu into a timed city level and waits for the level to fail.
 * Buttons are found by name under their panel and clicked through simulated mouse frames, so
 * layout, input and the menu's own handlers all take part. The stored preferences carry the chosen
 * mode and level from the menu to the city scene, and that hand-over is what the test guards.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Input;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Storage;
using CityHaul.Engine.UI;
using CityHaul.Game.Ads;
using CityHaul.Game.App;
using CityHaul.Game.Gameplay.City;
using CityHaul.Game.Menu;

namespace CityHaul.Tests.Game;

/// <summary>From the menu's drive and city buttons to the end of a timed city level, pressed as a player presses them.</summary>
[Collection(SingletonCollection.Name)]
public sealed class MenuDriveTests : IDisposable
{
    private readonly Runtime _rt = new(new MemoryPreferenceStore());

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// BeginFrame has to come before the new mouse state, and the step after it, so that the step
    /// sees this frame's change against the last one.
    /// </summary>
    private void Frame(Vector2 mouse, bool down)
    {
        _rt.Input.BeginFrame();
        _rt.Input.SetMousePosition(mouse);
        _rt.Input.SetMouseButton(MouseButton.Left, down);
        _rt.Step(1 / 60.0);
    }

    /// <summary>
    /// Searches depth first below t, not t itself, and returns the first match or null. It finds
    /// inactive objects too, so callers check ActiveSelf themselves.
    /// </summary>
    private static GameObject? FindUnder(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i).GameObject;
            if (c.Name == name) return c;
            if (FindUnder(c.Transform, name) is { } d) return d;
        }
        return null;
    }

    /// <summary>
    /// Layout is brought up to date first because the click point is read from the button's
    /// rectangle. The three frames are hover, press and release.
    /// </summary>
    private void Press(GameObject button)
    {
        _rt.GetSystem<UiSystem>()!.UpdateLayout();
        var at = button.GetComponent<RectTransform>()!.ScreenRect.Center;
        Frame(at, false);
        Frame(at, true);
        Frame(at, false);
    }

    [Theory]
    [InlineData(PrefKeys.ModeNone)] // a fresh install
    [InlineData(PrefKeys.ModeOffRoad)] // the last play was off-road
    public void Drive_stores_the_city_mode_and_the_timed_level_it_starts_can_end(int storedMode)
    {
        AdManager.instance = null;
        _rt.AddSystem(new PhysicsSystem(_rt));
        _rt.AddSystem(new UiSystem(_rt));
        GameSetup.Configure(_rt, new GameOptions { StartScene = SceneIndex.Menu });
        _rt.Prefs.SetInt(PrefKeys.SelectedMode, storedMode);
        _rt.Prefs.SetInt(PrefKeys.SelectedLevel, 2); // a timed level
        _rt.Scenes.LoadScene(SceneIndex.Menu);
        _rt.StepFrames(2);

        var mp = MenuParent.Instance!;
        // Waits at most 600 frames, ten seconds. The daily reward panel need not appear, so
        // running out is no failure and the panel is closed only if it is showing.
        for (int i = 0; i < 600 && FindUnder(mp.Transform, "DailyRewardPanel")?.ActiveSelf != true; i++) _rt.Step(1 / 60.0);
        if (FindUnder(mp.Transform, "DailyRewardPanel")?.ActiveSelf == true) Press(FindUnder(FindUnder(mp.Transform, "DailyRewardPanel")!.Transform, "CloseButton")!);
        Press(FindUnder(mp.MainMenu_Panel!.Transform, "DriveButton")!);
        // The mode screen comes up behind the menu's loading bar.
        for (int i = 0; i < 600 && !(mp.ModeSelection_panel!.ActiveSelf && !mp.loadingPanel!.ActiveSelf); i++) _rt.Step(1 / 60.0);
        Press(FindUnder(mp.ModeSelection_panel!.Transform, "CityModeButton")!);
        // Must hold for both starting modes, since the city is loaded with whatever is stored
        // here.
        Assert.Equal(PrefKeys.ModeCity, _rt.Prefs.GetInt(PrefKeys.SelectedMode));

        // On to the city, as the vehicle screen does with the stored mode.
        _rt.Scenes.LoadScene(SceneIndex.City);
        for (int i = 0; i < 20 && GameManager.Instance == null; i++) _rt.Step(1 / 60.0);
        _rt.StepFrames(5);
        var timers = new List<LevelTimer>();
        _rt.Objects.FindAll(timers);
        // The search may also return timers that are not running; exactly one has to be active and
        // enabled.
        var timer = Assert.Single(timers, t => t.IsActiveAndEnabled);
        // Cut to half a second so that the 60 frames below, one second, are enough to run it out.
        timer.totalTime = 0.5f;
        _rt.StepFrames(60);
        Assert.True(UiManager.instance!.failedPanel!.ActiveSelf, "the level ended when its time ran out");
    }
}
