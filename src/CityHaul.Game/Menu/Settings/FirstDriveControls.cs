using CityHaul.Engine;

namespace CityHaul.Game.Menu.Settings;

/// <summary>
/// On a player's first drive, shows the controls page once, with the game held by the player's pause until
/// it is closed. Scripted runs (bots, screenshots, headless) never see it: <see cref="GameSettings.FirstDrivePageAllowed"/>.
/// </summary>
public sealed class FirstDriveControls : Component
{
    private SettingsScreen? _screen;
    private bool _checked;

    protected override void Update()
    {
        // After every Start of the scene, so nothing that starts the level clears the pause behind the page.
        if (_checked) return;
        _checked = true;
        var settings = GameSettings.For(Runtime);
        if (!settings.FirstDrivePageAllowed || settings.ControlsPageShown) return;
        settings.ControlsPageShown = true;
        _screen = SettingsScreen.Open(Runtime, SettingsPage.Help);
        _screen.SetHeading("HOW TO DRIVE", "DRIVE");
        _screen.Closed += Resume;
        Runtime.Pause.Hold(PauseReason.Player);
    }

    private void Resume()
    {
        if (_screen != null) _screen.Closed -= Resume;
        _screen?.SetHeading("SETTINGS", "BACK");
        _screen = null;
        Runtime.Pause.Release(PauseReason.Player);
    }

    protected override void OnDestroy()
    {
        if (_screen != null) _screen.Closed -= Resume;
    }
}
