namespace CityHaul.Game.Menu.Settings;

/// <summary>The preference keys of the settings screen (the audio ones are the game's own, in <see cref="App.PrefKeys"/>).</summary>
public static class SettingKeys
{
    public const string Quality = "set_quality";
    public const string WindowMode = "set_window_mode";
    public const string WindowWidth = "set_window_w";
    public const string WindowHeight = "set_window_h";
    public const string VSync = "set_vsync";
    public const string FrameCap = "set_frame_cap";
    public const string ControlsPreset = "set_controls";
    public const string DeadZone = "set_deadzone";
    public const string Sensitivity = "set_steer_sensitivity";
    public const string HudScale = "set_hud_scale";
    public const string PauseOnFocusLoss = "set_focus_pause";
    public const string ControlsShown = "set_controls_shown";

    /// <summary>Prefix of one action's bindings, followed by the action's name ("bind_Horn").</summary>
    public const string BindingPrefix = "bind_";
}
