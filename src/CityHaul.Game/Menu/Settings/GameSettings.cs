using CityHaul.Engine;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Input;
using CityHaul.Engine.Platform;
using CityHaul.Engine.Rendering;
using CityHaul.Engine.Storage;
using CityHaul.Engine.UI;
using CityHaul.Game.App;
using CityHaul.Packages.Vehicles;

namespace CityHaul.Game.Menu.Settings;

/// <summary>
/// Every player setting: read from the preference store (anything stored out of range or not a number reads
/// as the nearest allowed value, or the default), written back at once, and applied at once to the runtime:
/// the renderer's quality, the host's window, the input's bindings, dead zone and sensitivity, the HUD
/// scale and the on-screen controls. Main thread only; one per runtime through <see cref="For"/>.
/// </summary>
public sealed class GameSettings
{
    public const int ControlsHidden = 4;
    public const float DefaultDeadZone = 0.15f;

    /// <summary>Window sizes offered in a window (width, height), wide and tall.</summary>
    public static readonly (int Width, int Height)[] WindowSizes = [(1280, 720), (1600, 900), (1920, 1080), (1024, 576), (720, 1280), (960, 540)];

    /// <summary>Frame caps offered; 0 is none.</summary>
    public static readonly int[] FrameCaps = [0, 30, 60, 120, 144];

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, GameSettings> PerRuntime = new();

    private readonly Runtime _rt;

    private GameSettings(Runtime runtime) => _rt = runtime;

    /// <summary>The runtime's settings, made (not yet applied) when missing.</summary>
    public static GameSettings For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return PerRuntime.GetValue(runtime, static r => new GameSettings(r));
    }

    /// <summary>Raised after a setting was stored and applied, with its key.</summary>
    public event Action<string>? Changed;

    // Audio (the audio service reads the same keys) ---------------------------------------------

    public float MenuVolume { get => Volume(PrefKeys.MenuVolume); set => SetVolume(PrefKeys.MenuVolume, value); }
    public float MusicVolume { get => Volume(PrefKeys.MusicVolume); set => SetVolume(PrefKeys.MusicVolume, value); }
    public bool Music { get => Prefs.GetInt(PrefKeys.Music, PrefKeys.DefaultMusic) == 1; set => SetSwitch(PrefKeys.Music, value); }
    public bool Sound { get => Prefs.GetInt(PrefKeys.Sound, PrefKeys.DefaultSound) == 1; set => SetSwitch(PrefKeys.Sound, value); }
    public bool Vibration { get => Prefs.GetInt(PrefKeys.Vibration, PrefKeys.DefaultVibration) == 1; set => SetSwitch(PrefKeys.Vibration, value); }

    // Graphics and window ------------------------------------------------------------------------

    public int Quality
    {
        // Until the player chooses, the level the host picked for this machine.
        get => Math.Clamp(Prefs.GetInt(SettingKeys.Quality, _rt.Render.QualityLevel), 0, RenderQuality.Levels.Count - 1);
        set => Store(SettingKeys.Quality, Math.Clamp(value, 0, RenderQuality.Levels.Count - 1));
    }

    public WindowMode WindowMode
    {
        get
        {
            int v = Prefs.GetInt(SettingKeys.WindowMode, 0);
            return Enum.IsDefined((WindowMode)v) ? (WindowMode)v : WindowMode.Windowed;
        }
        set => Store(SettingKeys.WindowMode, Enum.IsDefined(value) ? (int)value : 0);
    }

    /// <summary>The stored window size, or 0 × 0 when none was chosen (the window keeps its own).</summary>
    public (int Width, int Height) WindowSize
    {
        get
        {
            int w = Prefs.GetInt(SettingKeys.WindowWidth, 0), h = Prefs.GetInt(SettingKeys.WindowHeight, 0);
            return w >= 320 && h >= 180 && w <= 16384 && h <= 16384 ? (w, h) : (0, 0);
        }
        set
        {
            Prefs.SetInt(SettingKeys.WindowWidth, Math.Clamp(value.Width, 320, 16384));
            Store(SettingKeys.WindowHeight, Math.Clamp(value.Height, 180, 16384));
        }
    }

    public bool VSync { get => Prefs.GetInt(SettingKeys.VSync, 1) == 1; set => SetSwitch(SettingKeys.VSync, value); }

    /// <summary>The cap before a player chooses: the frame rate the game has always aimed for.</summary>
    public const int DefaultFrameCap = 60;

    /// <summary>Frames per second at most; 0 for no cap.</summary>
    public int FrameCap
    {
        get
        {
            int v = Prefs.GetInt(SettingKeys.FrameCap, DefaultFrameCap);
            return v <= 0 ? 0 : Math.Clamp(v, 15, 1000);
        }
        set => Store(SettingKeys.FrameCap, value <= 0 ? 0 : Math.Clamp(value, 15, 1000));
    }

    // Controls ------------------------------------------------------------------------------------

    /// <summary>On-screen controls: the kit's presets 0..3 (arrows, tilt, wheel, joystick) or 4, hidden.</summary>
    public int ControlsPreset
    {
        get => Math.Clamp(Prefs.GetInt(SettingKeys.ControlsPreset, VehicleKit.TouchScreen), 0, ControlsHidden);
        set => Store(SettingKeys.ControlsPreset, Math.Clamp(value, 0, ControlsHidden));
    }

    public float DeadZone { get => Ranged(SettingKeys.DeadZone, DefaultDeadZone, 0f, 0.5f); set => StoreFloat(SettingKeys.DeadZone, value, DefaultDeadZone, 0f, 0.5f); }
    public float Sensitivity { get => Ranged(SettingKeys.Sensitivity, 1f, 0.5f, 2f); set => StoreFloat(SettingKeys.Sensitivity, value, 1f, 0.5f, 2f); }
    public float HudScale { get => Ranged(SettingKeys.HudScale, 1f, 0.75f, 1.5f); set => StoreFloat(SettingKeys.HudScale, value, 1f, 0.75f, 1.5f); }
    public bool PauseOnFocusLoss { get => Prefs.GetInt(SettingKeys.PauseOnFocusLoss, 1) == 1; set => SetSwitch(SettingKeys.PauseOnFocusLoss, value); }

    /// <summary>Whether this run may show the controls page on a first drive (an ordinary run a player started).</summary>
    public bool FirstDrivePageAllowed { get; set; }

    /// <summary>Whether the controls page has been shown on a first drive.</summary>
    public bool ControlsPageShown { get => Prefs.GetInt(SettingKeys.ControlsShown, 0) == 1; set => SetSwitch(SettingKeys.ControlsShown, value); }

    public InputBindings Bindings => _rt.Input.Bindings;

    public void SetKey(InputAction action, int slot, Key key)
    {
        Bindings.SetKey(action, slot, key);
        SaveBinding(action);
    }

    public void SetButton(InputAction action, GamepadButton? button)
    {
        Bindings.SetButton(action, button);
        SaveBinding(action);
    }

    public void ResetBindings()
    {
        Bindings.ResetToDefaults();
        foreach (var a in InputBindings.Actions) Prefs.SetString(SettingKeys.BindingPrefix + a, Bindings.Save(a));
        Changed?.Invoke(SettingKeys.BindingPrefix);
    }

    private void SaveBinding(InputAction action)
    {
        string key = SettingKeys.BindingPrefix + action;
        Prefs.SetString(key, Bindings.Save(action));
        Changed?.Invoke(key);
    }

    /// <summary>Reads every stored setting into the runtime (start-up, and after a restart of the store).</summary>
    public void ApplyAll()
    {
        foreach (var a in InputBindings.Actions)
        {
            string stored = Prefs.GetString(SettingKeys.BindingPrefix + a, "");
            if (stored.Length > 0 && !Bindings.Load(a, stored)) Log.Warning($"Unreadable key binding for {a} ('{stored}'); keeping the default.");
        }
        ApplyRuntime();
    }

    /// <summary>Carries the stored values (all but the bindings) to the runtime.</summary>
    private void ApplyRuntime()
    {
        if (Prefs.HasKey(SettingKeys.Quality)) _rt.Render.QualityLevel = Quality;
        var app = _rt.Application;
        app.WindowMode = WindowMode;
        var (w, h) = WindowSize;
        app.WindowWidth = w;
        app.WindowHeight = h;
        app.VSync = VSync;
        app.TargetFrameRate = FrameCap > 0 ? FrameCap : -1;
        _rt.Input.StickDeadZone = DeadZone;
        _rt.Input.SteeringSensitivity = Sensitivity;
        if (_rt.GetSystem<UiSystem>() is { } ui) ui.HudScale = HudScale;
        var kit = VehicleKit.Find(_rt);
        if (kit != null || !_rt.InFrame) ApplyControls(kit ?? VehicleKit.For(_rt));
    }

    /// <summary>The on-screen controls' preset on the vehicle kit (scenes call it once their kit exists).</summary>
    public void ApplyControls(VehicleKit kit)
    {
        int preset = ControlsPreset;
        kit.OnScreenControlsHidden = preset == ControlsHidden;
        if (preset != ControlsHidden) kit.SetMobileController(preset);
    }

    private IPreferenceStore Prefs => _rt.Prefs;

    private float Volume(string key) => Ranged(key, PrefKeys.DefaultVolume, 0f, 1f);

    private void SetVolume(string key, float value) => StoreFloat(key, value, PrefKeys.DefaultVolume, 0f, 1f);

    private float Ranged(string key, float fallback, float min, float max)
    {
        float v = Prefs.GetFloat(key, fallback);
        return float.IsNaN(v) ? fallback : Math.Clamp(v, min, max);
    }

    private void StoreFloat(string key, float value, float fallback, float min, float max)
    {
        Prefs.SetFloat(key, float.IsNaN(value) ? fallback : Math.Clamp(value, min, max));
        Done(key);
    }

    private void SetSwitch(string key, bool on) => Store(key, on ? 1 : 0);

    private void Store(string key, int value)
    {
        Prefs.SetInt(key, value);
        Done(key);
    }

    private void Done(string key)
    {
        ApplyRuntime();
        Changed?.Invoke(key);
    }
}
