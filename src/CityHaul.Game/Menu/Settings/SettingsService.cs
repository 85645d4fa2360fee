using CityHaul.Engine;
using CityHaul.Game.App;

namespace CityHaul.Game.Menu.Settings;

/// <summary>
/// Applies the stored settings when the run starts and pauses the game while the window is out of focus
/// (when the player wants that, the default), through the pause's own focus reason only. Persistent: the
/// first copy lives for the run; later copies vanish.
/// </summary>
public sealed class SettingsService : Component
{
    public static SettingsService? Instance;

    private GameSettings _settings = null!;
    private bool _claimed;

    protected override void Awake()
    {
        _claimed = PersistentService.Claim(this, ref Instance);
        if (!_claimed) return;
        _settings = GameSettings.For(Runtime);
        _settings.ApplyAll();
        _settings.Changed += OnChanged;
        Runtime.Application.FocusChanged += OnFocusChanged;
        if (!Runtime.Application.HasFocus) OnFocusChanged(false);
    }

    private void OnFocusChanged(bool focused)
    {
        if (!focused && _settings.PauseOnFocusLoss) Runtime.Pause.Hold(PauseReason.Focus);
        else Runtime.Pause.Release(PauseReason.Focus);
    }

    private void OnChanged(string key)
    {
        // Turned off while away: the game runs again.
        if (key == SettingKeys.PauseOnFocusLoss && !_settings.PauseOnFocusLoss) Runtime.Pause.Release(PauseReason.Focus);
    }

    protected override void OnDestroy()
    {
        if (!_claimed) return;
        _settings.Changed -= OnChanged;
        Runtime.Application.FocusChanged -= OnFocusChanged;
        if (Instance == this) Instance = null;
    }
}
