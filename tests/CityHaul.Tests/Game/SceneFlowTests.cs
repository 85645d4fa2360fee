using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Input;
using CityHaul.Engine.Storage;
using CityHaul.Engine.UI;
using CityHaul.Game.App;

namespace CityHaul.Tests.Game;

[Collection(SingletonCollection.Name)]
public class SceneFlowTests
{
    private readonly Runtime _rt = new(new MemoryPreferenceStore());

    public SceneFlowTests()
    {
        _rt.AddSystem(new UiSystem(_rt));
        ScreenOnWhilePlayGame.instance = null;
        GameSetup.Configure(_rt, new GameOptions());
    }

    private void Frame(Vector2 mouse, bool down)
    {
        _rt.Input.BeginFrame();
        _rt.Input.SetMousePosition(mouse);
        _rt.Input.SetMouseButton(MouseButton.Left, down);
        _rt.Step(1 / 60.0);
    }

    [Fact]
    public void Launch_reaches_the_menu_and_its_button_loads_the_city_behind_the_loading_panel()
    {
        _rt.Scenes.LoadScene(SceneIndex.Splash);
        _rt.StepFrames(2);
        Assert.Equal(SceneIndex.Menu, _rt.Scenes.ActiveSceneIndex);
        Assert.NotNull(ScreenOnWhilePlayGame.instance);
        Assert.NotNull(PrefManager.instance);

        var drive = _rt.Objects.Find("DriveButton")!.GetComponent<RectTransform>()!;
        var center = drive.ScreenRect.Center;
        Frame(center, false);
        Frame(center, true);
        Frame(center, false);
        Assert.True(_rt.Objects.Find("LoadingPanel")?.ActiveSelf);

        // The city map is made a step per frame behind the panel, so the switch comes some frames later.
        for (int i = 0; i < 60 && _rt.Scenes.ActiveSceneIndex != SceneIndex.City; i++) _rt.Step(1 / 60.0);
        Assert.Equal(SceneIndex.City, _rt.Scenes.ActiveSceneIndex);
        // The services and the overlay came along; the menu did not.
        Assert.NotNull(_rt.Objects.Find("Services"));
        Assert.NotNull(_rt.Objects.Find("Diagnostics"));
        Assert.Null(_rt.Objects.Find("MenuCanvas"));
    }

    [Fact]
    public void F3_toggles_the_overlay_in_any_scene()
    {
        _rt.Scenes.LoadScene(SceneIndex.City);
        var canvas = _rt.Objects.Roots.First(r => r.Name == "Diagnostics").Transform.GetChild(0).GameObject;
        Assert.False(canvas.ActiveSelf);
        _rt.Input.BeginFrame();
        _rt.Input.SetKey(Key.F3, true);
        _rt.Step(1 / 60.0);
        Assert.True(canvas.ActiveSelf);
        _rt.Input.BeginFrame();
        _rt.Input.SetKey(Key.F3, false);
        _rt.Step(1 / 60.0);
        _rt.Input.BeginFrame();
        _rt.Input.SetKey(Key.F3, true);
        _rt.Step(1 / 60.0);
        Assert.False(canvas.ActiveSelf);
    }
}
