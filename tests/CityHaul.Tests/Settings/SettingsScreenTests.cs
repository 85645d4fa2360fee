/*
 * Works SettingsScreen through its widgets, keys and gamepad buttons inside a Runtime that has an
 * empty menu scene (1) and a small city scene (2). The city scene builds the HUD, the pause panel,
 * the back-key handler and the first-drive component, and fills the fields that tests use
 * afterwards, so City has to run first. Stored values and flags that matter to the scene are
 * written before City. Input and time move only when a helper or a test steps the runtime, which
 * lets a test look at the state between a key going down and coming up.
 */
using CityHaul.Engine;
using CityHaul.Engine.Input;
using CityHaul.Engine.Storage;
using CityHaul.Engine.UI;
using CityHaul.Game.App;
using CityHaul.Game.Gameplay.City;
using CityHaul.Game.Gameplay.Levels;
using CityHaul.Game.Menu.Settings;
using CityHaul.Tests.Game;

namespace CityHaul.Tests.Settings;

/// <summary>The settings screen as a player works it, headless on the fixed clock.</summary>
[Collection(SingletonCollection.Name)]
public sealed class SettingsScreenTests
{
    private readonly MemoryPreferenceStore _prefs = new();
    private readonly Runtime _rt;
    /// <summary>
    /// Null until City has built the scene, and replaced by a new panel on each load.
    /// </summary>
    private GameObject _pausePanel = null!;
    /// <summary>
    /// Read while the city scene is being built, so setting it after City has no effect on that
    /// scene.
    /// </summary>
    private bool _settingsBuiltFirst;
    private UiManager _ui = null!;

    public SettingsScreenTests()
    {
        // Both singletons are static and would otherwise still point into an earlier test's
        // runtime.
        PrefManager.instance = null;
        UiManager.instance = null;
        _rt = new Runtime(_prefs);
        _rt.AddSystem(new UiSystem(_rt));
        _rt.Scenes.Register(1, new DelegateScene("menu", _ => { }));
        _rt.Scenes.Register(2, new DelegateScene("city", rt =>
        {
            // Built before the HUD, the screen takes its frame's turn before the pause key's.
            if (_settingsBuiltFirst) SettingsScreen.Open(rt);
            rt.CreateObject("PrefManager").AddComponent<PrefManager>();
            var canvas = UiFactory.Canvas(rt, "Hud");
            _ui = canvas.GameObject.AddComponent<UiManager>();
            // Starts inactive, so finding it active later proves that the pause was opened.
            _pausePanel = rt.CreateObject("PausePanel", canvas.Transform, active: false);
            _ui.pausePanel = _pausePanel;
            canvas.GameObject.AddComponent<PauseOnBack>(p => p.ui = _ui);
            rt.CreateObject("FirstDrive").AddComponent<FirstDriveControls>();
        }));
    }

    /// <summary>Clicks a button when Enter goes down, as keyboard focus does.</summary>
    private sealed class ClickOnEnter : Component
    {
        public Button? target;
        protected internal override void Update()
        {
            // Enter does nothing until a test has assigned a target.
            if (Input.GetKeyDown(Key.Enter)) target?.Click();
        }
    }

    private void City()
    {
        _rt.Scenes.LoadScene(2);
        // The load is followed by two frames, so a test begins with a scene that is already
        // running.
        _rt.StepFrames(2);
    }

    private void Press(Key key)
    {
        // BeginFrame opens a new input frame before each change, so the press and the release fall
        // into separate frames and a component gets a turn with the key down.
        _rt.Input.BeginFrame();
        _rt.Input.SetKey(key, true);
        _rt.Step(1.0 / 60.0);
        _rt.Input.BeginFrame();
        _rt.Input.SetKey(key, false);
        _rt.Step(1.0 / 60.0);
    }

    private void PressButton(GamepadButton button)
    {
        _rt.Input.BeginFrame();
        _rt.Input.SetGamepadButton(button, true);
        _rt.Step(1.0 / 60.0);
        _rt.Input.BeginFrame();
        _rt.Input.SetGamepadButton(button, false);
        _rt.Step(1.0 / 60.0);
    }

    [Fact]
    public void Opening_shows_stored_values_clamped_without_firing_changes_or_rewriting_the_store()
    {
        _prefs.SetFloat(PrefKeys.MenuVolume, 7f);
        _prefs.SetFloat(PrefKeys.MusicVolume, float.NaN);
        _prefs.SetInt(PrefKeys.Sound, 5);
        _prefs.SetInt(SettingKeys.Quality, 1);
        City();
        int changes = 0;
        // Subscribed before the screen opens, so that a change raised while the widgets are being
        // filled would be counted.
        GameSettings.For(_rt).Changed += _ => changes++;

        var screen = SettingsScreen.Open(_rt);

        Assert.Equal(1f, screen.MenuVolume.Value);
        Assert.Equal(0.5f, screen.MusicVolume.Value);
        Assert.False(screen.SoundSwitch.IsOn);
        Assert.True(screen.MusicSwitch.IsOn);
        Assert.Equal("Medium", screen.Quality.Text.Text);
        Assert.Equal(0, changes);
        // The slider shows 1 and the switch shows off, yet the store still holds 7 and 5: showing
        // a corrected value must not write it back.
        Assert.Equal(7f, _prefs.GetFloat(PrefKeys.MenuVolume, 0f));
        Assert.Equal(5, _prefs.GetInt(PrefKeys.Sound, 0));
    }

    [Fact]
    public void A_change_on_a_widget_is_stored_and_applied_at_once()
    {
        City();
        var screen = SettingsScreen.Open(_rt, SettingsPage.Graphics);

        // With nothing stored the quality starts at level 2, so one step back gives the 1 checked
        // below.
        screen.Quality.Previous.Click();
        screen.FrameCap.Next.Click(); // on a page not shown: nothing
        Assert.Equal(GameSettings.DefaultFrameCap, _rt.Application.TargetFrameRate);
        screen.ShowPage(SettingsPage.Audio);
        screen.MusicVolume.Value = 0.2f;
        screen.SoundSwitch.IsOn = false;
        screen.ShowPage(SettingsPage.Display);
        screen.FrameCap.Next.Click();
        screen.ShowPage(SettingsPage.Controls);
        screen.ControlsPreset.Previous.Click();

        Assert.Equal(1, _rt.Render.QualityLevel);
        Assert.Equal(1, _prefs.GetInt(SettingKeys.Quality, -1));
        Assert.Equal(0.2f, _prefs.GetFloat(PrefKeys.MusicVolume, -1f));
        Assert.Equal(0, _prefs.GetInt(PrefKeys.Sound, -1));
        Assert.Equal(120, _rt.Application.TargetFrameRate);
        Assert.Equal(GameSettings.ControlsHidden, _prefs.GetInt(SettingKeys.ControlsPreset, -1));
    }

    [Fact]
    public void Rebinding_takes_the_next_key_not_the_press_that_started_it_and_shows_a_conflict()
    {
        City();
        // Made before the screen, so it acts first in a frame, as the UI's focus does.
        var focus = _rt.CreateObject("Focus").AddComponent<ClickOnEnter>();
        var screen = SettingsScreen.Open(_rt, SettingsPage.Keys);
        // Columns 0 and 1 hold keys and column 2 holds the gamepad button, so this is the horn's
        // second key.
        var horn = screen.BindingButton(InputAction.Horn, 1);

        // Started by the keyboard's Enter on the focused button: that same Enter is not the new key.
        focus.target = horn;
        // Spelled out instead of calling Press, because the checks below look at the screen while
        // Enter is still down.
        _rt.Input.BeginFrame();
        _rt.Input.SetKey(Key.Enter, true);
        _rt.Step(1.0 / 60.0);
        // The focus component clicked first, and the screen then had its turn in the same frame
        // with Enter down. Had the capture taken that key, it would already be over.
        Assert.NotNull(screen.Capturing);
        Assert.Equal("press a key", horn.GetComponentInChildren<Label>()!.Text);
        _rt.Input.BeginFrame();
        _rt.Input.SetKey(Key.Enter, false);
        _rt.Step(1.0 / 60.0);
        Press(Key.W);

        Assert.Null(screen.Capturing);
        Assert.Equal(Key.W, _rt.Input.Bindings.GetKey(InputAction.Horn, 1));
        Assert.Equal("W", horn.GetComponentInChildren<Label>()!.Text);
        Assert.Equal("Bound twice: W (Accelerate, Horn)", screen.ConflictText);
        Assert.Equal(SettingsWidgets.ConflictColor, horn.TargetGraphic!.Color);
        // W is also the throttle's key in column 0, so both buttons are marked. The conflict text
        // uses display names, which is why Throttle appears there as Accelerate.
        Assert.Equal(SettingsWidgets.ConflictColor, screen.BindingButton(InputAction.Throttle, 0).TargetGraphic!.Color);

        screen.ResetKeysButton.Click();
        Assert.True(_rt.Input.Bindings.IsDefault());
        Assert.Equal("", screen.ConflictText);
    }

    [Fact]
    public void Capture_cancels_on_back_clears_on_backspace_and_takes_a_gamepad_button_in_its_column()
    {
        City();
        var screen = SettingsScreen.Open(_rt, SettingsPage.Keys);

        screen.BeginCapture(InputAction.Camera, 0);
        // Lets the frame in which the capture starts pass before a key goes down.
        _rt.Step(1.0 / 60.0);
        Press(Key.Escape);
        Assert.Null(screen.Capturing);
        Assert.True(screen.IsOpen); // back cancelled the capture, not the screen
        Assert.Equal(Key.C, _rt.Input.Bindings.GetKey(InputAction.Camera, 0));

        screen.BeginCapture(InputAction.Camera, 0);
        _rt.Step(1.0 / 60.0);
        Press(Key.Backspace);
        Assert.Equal(Key.None, _rt.Input.Bindings.GetKey(InputAction.Camera, 0));

        screen.BeginCapture(InputAction.Camera, 2);
        _rt.Step(1.0 / 60.0);
        Press(Key.Q); // a key does not go in the gamepad column
        PressButton(GamepadButton.LeftBumper);
        Assert.Equal(GamepadButton.LeftBumper, _rt.Input.Bindings.GetButton(InputAction.Camera));
        // Backspace cleared column 0 above and column 1 holds no key either, so both are saved as
        // a dash, followed by the button after the bar.
        Assert.Equal("- -|LeftBumper", _rt.Input.Bindings.Save(InputAction.Camera));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Back_closes_the_settings_over_the_pause_panel_and_leaves_the_game_paused(bool settingsBuiltFirst)
    {
        _settingsBuiltFirst = settingsBuiltFirst;
        City();
        // Opens the pause panel, which the first Escape must leave open and the second must close.
        _ui.PuaseButtonFunction();
        SettingsScreen.Open(_rt);

        // The settings screen and PauseOnBack both answer to Escape. One press may act on only one
        // of them, whichever was built first.
        Press(Key.Escape);

        Assert.False(SettingsScreen.Find(_rt)!.IsOpen);
        Assert.True(_pausePanel.ActiveSelf);
        Press(Key.Escape);
        Assert.False(_pausePanel.ActiveSelf);
    }

    [Fact]
    public void The_screen_belongs_to_its_scene_and_a_new_one_is_built_after_a_load()
    {
        City();
        var first = SettingsScreen.Open(_rt);
        _rt.Scenes.LoadScene(1);
        _rt.StepFrames(1);

        Assert.True(first.IsDestroyed);
        // After the load, Find gives null and not the destroyed screen, so Open builds a new one.
        Assert.Null(SettingsScreen.Find(_rt));
        var second = SettingsScreen.Open(_rt);
        Assert.NotSame(first, second);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void The_controls_page_shows_once_on_a_players_first_drive_holding_the_game(bool allowed, bool shownBefore, bool shows)
    {
        // The permission and the stored mark must be in place before City, because the page opens
        // by itself while the scene starts.
        GameSettings.For(_rt).FirstDrivePageAllowed = allowed;
        if (shownBefore) _prefs.SetInt(SettingKeys.ControlsShown, 1);
        City();

        var screen = SettingsScreen.Find(_rt);
        // Find gives null when no screen was built, and that counts as not open.
        Assert.Equal(shows, screen?.IsOpen == true);
        Assert.Equal(shows, _rt.Pause.Holds(PauseReason.Player));
        if (!shows) return;
        Assert.Equal(SettingsPage.Help, screen!.CurrentPage);
        // The mark is stored while the page is still open, without waiting for it to be closed.
        Assert.Equal(1, _prefs.GetInt(SettingKeys.ControlsShown, 0));

        screen.CloseButton.Click();
        Assert.False(_rt.Pause.IsPaused);

        City(); // the next drive
        Assert.False(SettingsScreen.Find(_rt)?.IsOpen == true);
    }
}
