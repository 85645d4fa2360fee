using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Input;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Storage;
using CityHaul.Engine.UI;
using CityHaul.Game.Ads;
using CityHaul.Game.App;
using CityHaul.Game.Gameplay.City;

namespace CityHaul.Tests.Game;

/// <summary>From the menu's drive button to the end of a timed city level, pressed as a player presses it.</summary>
[Collection(SingletonCollection.Name)]
public sealed class MenuDriveTests : IDisposable
{
    private readonly Runtime _rt = new(new MemoryPreferenceStore());

    public void Dispose() => _rt.Dispose();

    private void Frame(Vector2 mouse, bool down)
    {
        _rt.Input.BeginFrame();
        _rt.Input.SetMousePosition(mouse);
        _rt.Input.SetMouseButton(MouseButton.Left, down);
        _rt.Step(1 / 60.0);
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

        var drive = _rt.Objects.Find("DriveButton")!.GetComponent<RectTransform>()!.ScreenRect.Center;
        Frame(drive, false);
        Frame(drive, true);
        Frame(drive, false);
        Assert.Equal(SceneIndex.Menu, _rt.Scenes.ActiveSceneIndex); // still loading
        Assert.Equal(PrefKeys.ModeCity, _rt.Prefs.GetInt(PrefKeys.SelectedMode));

        for (int i = 0; i < 20 && GameManager.Instance == null; i++) _rt.Step(1 / 60.0);
        _rt.StepFrames(5);
        var timers = new List<LevelTimer>();
        _rt.Objects.FindAll(timers);
        var timer = Assert.Single(timers, t => t.IsActiveAndEnabled);
        timer.totalTime = 0.5f;
        _rt.StepFrames(60);
        Assert.True(UiManager.instance!.failedPanel!.ActiveSelf, "the level ended when its time ran out");
    }
}
