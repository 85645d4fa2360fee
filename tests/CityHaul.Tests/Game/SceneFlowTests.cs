/*
 * Drives the game across its scenes as a player would, from the privacy notice through the menu
 * panels into the city, and checks what survives each change. Click turns an object's name into a
 * mouse press at the centre of its rectangle, and StepUntil runs frames until a condition holds.
 * The order of clicks matters, because each panel is opened by the button before it or by a wait.
 * A second test toggles the diagnostics overlay by key.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Input;
using CityHaul.Engine.Storage;
using CityHaul.Engine.UI;
using CityHaul.Game.App;
using CityHaul.Game.Menu;

namespace CityHaul.Tests.Game;

[Collection(SingletonCollection.Name)]
public class SceneFlowTests
{
    private readonly Runtime _rt = new(new MemoryPreferenceStore());

    public SceneFlowTests()
    {
        _rt.AddSystem(new UiSystem(_rt));
        // Static state left by an earlier test would make the launch test's check for the instance
        // meaningless.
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

    /// <summary>
    /// Without a parent the name is looked up among the runtime's objects; with one, only below
    /// that panel, which settles which button is meant if several share a name.
    /// </summary>
    private void Click(string name, GameObject? under = null)
    {
        _rt.GetSystem<UiSystem>()!.UpdateLayout();
        var go = under == null ? _rt.Objects.Find(name)! : FindUnder(under.Transform, name)!;
        var center = go.GetComponent<RectTransform>()!.ScreenRect.Center;
        Frame(center, false);
        Frame(center, true);
        Frame(center, false);
    }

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
    /// Tests the condition before each frame and once more at the end, so reaching the limit fails
    /// the test. The mouse rests at the origin with its button up, so waiting clicks nothing.
    /// </summary>
    private void StepUntil(Func<bool> done, int frames = 600)
    {
        for (int i = 0; i < frames && !done(); i++) Frame(Vector2.Zero, false);
        Assert.True(done());
    }

    [Fact]
    public void Launch_waits_at_the_notice_then_the_menu_leads_to_the_city_behind_the_loading_panel()
    {
        _rt.Scenes.LoadScene(SceneIndex.Splash);
        // Two seconds without a click: the splash scene must not move on by itself.
        _rt.StepFrames(120);
        Assert.Equal(SceneIndex.Splash, _rt.Scenes.ActiveSceneIndex);
        Assert.NotNull(ScreenOnWhilePlayGame.instance);

        Click("AcceptButton");
        Assert.Equal(1, _rt.Prefs.GetInt(PrefKeys.PrivacyAccepted));
        StepUntil(() => _rt.Scenes.ActiveSceneIndex == SceneIndex.Menu);
        Assert.NotNull(PrefManager.instance);
        var mp = MenuParent.Instance!;
        // The daily reward panel is required here; it has to be closed before the menu's own
        // buttons are used.
        StepUntil(() => FindUnder(mp.Transform, "DailyRewardPanel")!.ActiveSelf);
        Click("CloseButton", FindUnder(mp.Transform, "DailyRewardPanel"));
        Click("DriveButton", mp.MainMenu_Panel);
        // An active mode panel is not enough, as the loading panel can still be up with it.
        StepUntil(() => mp.ModeSelection_panel!.ActiveSelf && !mp.loadingPanel!.ActiveSelf);
        Click("CityModeButton", mp.ModeSelection_panel);
        Click("PlayButton", mp.LevelSelection_Panel);
        Click("SelectButton", mp.VehicleSelection_Panel);
        Assert.True(mp.sceneLoadingPanel!.ActiveSelf);

        // The map and the vehicles are made a step a frame behind the bar.
        StepUntil(() => _rt.Scenes.ActiveSceneIndex == SceneIndex.City, 120);
        // The services and the overlay came along; the menu did not.
        Assert.NotNull(_rt.Objects.Find("Services"));
        Assert.NotNull(_rt.Objects.Find("Diagnostics"));
        Assert.Null(_rt.Objects.Find("MenuCanvas"));
    }

    [Fact]
    public void F3_toggles_the_overlay_in_any_scene()
    {
        _rt.Scenes.LoadScene(SceneIndex.City);
        // Reached through the root and its first child and then kept, because the canvas starts
        // inactive and the same object is checked after each press.
        var canvas = _rt.Objects.Roots.First(r => r.Name == "Diagnostics").Transform.GetChild(0).GameObject;
        Assert.False(canvas.ActiveSelf);
        _rt.Input.BeginFrame();
        _rt.Input.SetKey(Key.F3, true);
        _rt.Step(1 / 60.0);
        Assert.True(canvas.ActiveSelf);
        // The key has to go up for a frame, or the second F3 would be a key still held and not a
        // new press.
        _rt.Input.BeginFrame();
        _rt.Input.SetKey(Key.F3, false);
        _rt.Step(1 / 60.0);
        _rt.Input.BeginFrame();
        _rt.Input.SetKey(Key.F3, true);
        _rt.Step(1 / 60.0);
        Assert.False(canvas.ActiveSelf);
    }
}
