/*
 * Runs GameSettings against an in-memory preference store and a Runtime, in both directions: what
 * a stored value reads as, and what setting a property does to the store and to the render,
 * application, input, UI and vehicle state. The constructor gives each test its own store, runtime
 * and settings. SettingsService is also reached through a static Instance, so the tests that
 * create the service clear that field before and after. The class belongs to the singleton
 * collection for the same kind of shared state, since xUnit does not run tests of one collection
 * in parallel.
 */
using CityHaul.Engine;
using CityHaul.Engine.Platform;
using CityHaul.Engine.Storage;
using CityHaul.Engine.UI;
using CityHaul.Game.App;
using CityHaul.Game.Menu.Settings;
using CityHaul.Packages.Vehicles;
using CityHaul.Tests.Game;

namespace CityHaul.Tests.Settings;

/// <summary>Settings read safely from whatever is stored, and take effect in the runtime as soon as they are set.</summary>
[Collection(SingletonCollection.Name)]
public sealed class GameSettingsTests
{
    private readonly MemoryPreferenceStore _prefs = new();
    private readonly Runtime _rt;
    private readonly GameSettings _settings;

    public GameSettingsTests()
    {
        _rt = new Runtime(_prefs);
        // The HUD scale tests need this system: one of them fetches it with GetSystem and does not
        // expect null.
        _rt.AddSystem(new UiSystem(_rt));
        _settings = GameSettings.For(_rt);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-3f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 0.5f)]
    public void Stored_volumes_read_clamped_and_not_a_number_reads_as_the_default(float stored, float shown)
    {
        // Written straight to the store, past the setters, so the clamping seen here is done on
        // reading.
        _prefs.SetFloat(PrefKeys.MenuVolume, stored);
        _prefs.SetFloat(PrefKeys.MusicVolume, stored);
        Assert.Equal(shown, _settings.MenuVolume);
        Assert.Equal(shown, _settings.MusicVolume);

        // The setter has to clamp as well: 7 is stored as 1, and NaN as 0.5. The fallback of -1
        // lies outside the range, so a value that was not stored would fail the check.
        _settings.MusicVolume = stored;
        Assert.Equal(shown, _prefs.GetFloat(PrefKeys.MusicVolume, -1f));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(5, false)]
    [InlineData(-4, false)]
    public void A_switch_is_on_only_at_1_and_setting_it_stores_1_or_0(int stored, bool on)
    {
        _prefs.SetInt(PrefKeys.Vibration, stored);
        Assert.Equal(on, _settings.Vibration);

        // For a stored 5 the switch reads as off, so this sets it on and stores 1, and the toggle
        // after it stores 0. The fallback of 99 cannot be mistaken for either.
        _settings.Vibration = !on;
        Assert.Equal(on ? 0 : 1, _prefs.GetInt(PrefKeys.Vibration, 99));
        _settings.Vibration = !_settings.Vibration;
        Assert.Equal(on ? 1 : 0, _prefs.GetInt(PrefKeys.Vibration, 99));
    }

    /// <summary>
    /// Not each row is a plain clamp. A window mode of 42 falls back to Windowed, and a frame cap
    /// of 3 is raised to 15 although 0 is also allowed and closer.
    /// </summary>
    [Theory]
    [InlineData(SettingKeys.Quality, -2, 0)]
    [InlineData(SettingKeys.Quality, 9, 2)]
    [InlineData(SettingKeys.ControlsPreset, 17, GameSettings.ControlsHidden)]
    [InlineData(SettingKeys.WindowMode, 42, (int)WindowMode.Windowed)]
    [InlineData(SettingKeys.FrameCap, -5, 0)]
    [InlineData(SettingKeys.FrameCap, 3, 15)]
    public void Out_of_range_stored_numbers_read_as_the_nearest_allowed(string key, int stored, int read)
    {
        _prefs.SetInt(key, stored);
        // The last arm serves FrameCap, so a row with a new key needs an arm of its own, or it
        // would be compared with the frame cap.
        int value = key switch
        {
            SettingKeys.Quality => _settings.Quality,
            SettingKeys.ControlsPreset => _settings.ControlsPreset,
            SettingKeys.WindowMode => (int)_settings.WindowMode,
            _ => _settings.FrameCap,
        };
        Assert.Equal(read, value);
    }

    [Fact]
    public void Each_setting_takes_effect_in_the_runtime_at_once()
    {
        var kit = VehicleKit.For(_rt);
        var ui = _rt.GetSystem<UiSystem>()!;

        // No frame is stepped between these setters and the checks, so each effect has to come
        // from the setter itself.
        _settings.Quality = 0;
        _settings.WindowMode = WindowMode.Borderless;
        _settings.WindowSize = (1024, 576);
        _settings.VSync = false;
        _settings.FrameCap = 120;
        _settings.DeadZone = 0.3f;
        _settings.Sensitivity = 1.5f;
        _settings.HudScale = 1.25f;
        _settings.ControlsPreset = 2;

        Assert.Equal(0, _rt.Render.QualityLevel);
        Assert.Equal("Low", _rt.Render.Quality.Name);
        Assert.Equal(WindowMode.Borderless, _rt.Application.WindowMode);
        Assert.Equal((1024, 576), (_rt.Application.WindowWidth, _rt.Application.WindowHeight));
        Assert.False(_rt.Application.VSync);
        Assert.Equal(120, _rt.Application.TargetFrameRate);
        Assert.Equal(0.3f, _rt.Input.StickDeadZone);
        Assert.Equal(1.5f, _rt.Input.SteeringSensitivity);
        Assert.Equal(1.25f, ui.HudScale);
        Assert.Equal(VehicleKit.SteeringWheel, kit.MobileController);
        Assert.False(kit.OnScreenControlsHidden);

        _settings.ControlsPreset = GameSettings.ControlsHidden;
        // A cap of 0 is not passed on as it is: the application receives a target rate of -1.
        _settings.FrameCap = 0;
        Assert.True(kit.OnScreenControlsHidden);
        Assert.Equal(VehicleKit.SteeringWheel, kit.MobileController); // kept for when they show again
        Assert.Equal(-1, _rt.Application.TargetFrameRate);
    }

    [Fact]
    public void A_hud_canvas_grows_with_the_hud_scale_and_others_do_not()
    {
        // At this screen size an ordinary canvas has a scale of 1, so the 1.5 expected of the HUD
        // canvas is the HUD scale alone.
        _rt.Application.ScreenWidth = 1920;
        _rt.Application.ScreenHeight = 1080;
        var hud = _rt.CreateObject("Hud").AddComponent<Canvas>(c => c.ScalesWithHud = true);
        var menu = _rt.CreateObject("Menu").AddComponent<Canvas>();

        _settings.HudScale = 1.5f;

        Assert.Equal(1.5f, hud.ScaleFactor, 3);
        Assert.Equal(1f, menu.ScaleFactor, 3);
    }

    [Fact]
    public void Settings_stored_before_the_start_are_applied_by_the_service()
    {
        // The static instance outlives a test's runtime, so it is cleared before the service is
        // created and again at the end.
        SettingsService.Instance = null;
        // The setters would apply these values themselves. Written directly to the store, they
        // reach the runtime only if the service carries them there.
        _prefs.SetInt(SettingKeys.Quality, 1);
        _prefs.SetInt(SettingKeys.FrameCap, 30);
        _prefs.SetInt(SettingKeys.ControlsPreset, GameSettings.ControlsHidden);

        _rt.CreateObject("Settings").AddComponent<SettingsService>();

        Assert.Equal(1, _rt.Render.QualityLevel);
        Assert.Equal(30, _rt.Application.TargetFrameRate);
        Assert.True(VehicleKit.For(_rt).OnScreenControlsHidden);
        SettingsService.Instance = null;
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Losing_focus_pauses_only_when_the_player_wants_it_and_only_by_the_focus_reason(bool wanted, bool paused)
    {
        SettingsService.Instance = null;
        _settings.PauseOnFocusLoss = wanted;
        _rt.CreateObject("Settings").AddComponent<SettingsService>();
        // With the player's hold in place the game is paused in both rows, so the checks ask for
        // the Focus reason by name and not for IsPaused.
        _rt.Pause.Hold(PauseReason.Player);

        _rt.Application.SetFocus(false);
        Assert.Equal(paused, _rt.Pause.Holds(PauseReason.Focus));
        _rt.Application.SetFocus(true);

        Assert.False(_rt.Pause.Holds(PauseReason.Focus));
        Assert.True(_rt.Pause.Holds(PauseReason.Player)); // the player's own pause is left alone
        SettingsService.Instance = null;
    }

    [Fact]
    public void Turning_focus_pause_off_while_away_resumes_the_game()
    {
        SettingsService.Instance = null;
        // The setting is left untouched here, so the pause below relies on PauseOnFocusLoss being
        // on by default.
        _rt.CreateObject("Settings").AddComponent<SettingsService>();
        _rt.Application.SetFocus(false);
        Assert.True(_rt.Pause.IsPaused);

        // Focus is still away at this point, so the hold must be released by the change of setting
        // and not by focus coming back.
        _settings.PauseOnFocusLoss = false;

        Assert.False(_rt.Pause.IsPaused);
        SettingsService.Instance = null;
    }
}
