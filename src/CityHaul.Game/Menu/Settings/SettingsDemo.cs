using System.Collections;
using CityHaul.Engine;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Input;
using CityHaul.Game.Gameplay.City;

namespace CityHaul.Game.Menu.Settings;

/// <summary>
/// A picture tour for the docs: once the city is up it opens each settings page in turn, a key bound twice,
/// the first drive's controls page and the driving view with the on-screen controls hidden, asks the host
/// for a screenshot of each, resizes the window and caps the frame rate for a moment (logging the size the
/// window took), puts back what it changed, and quits. Waits are in real time (the pages pause).
/// </summary>
public sealed class SettingsDemo : Component
{
    public string outputDirectory = "";

    /// <summary>Saves the next drawn frame to the given path (the desktop host's job).</summary>
    public Action<string>? RequestScreenshot;

    /// <summary>Real seconds given to the city to come up.</summary>
    public float startSeconds = 4f;

    private readonly List<string> _shots = [];

    public IReadOnlyList<string> Shots => _shots;

    public bool Finished { get; private set; }

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        if (!string.IsNullOrEmpty(outputDirectory)) Directory.CreateDirectory(outputDirectory);
        double giveUp = Time.RealtimeSinceStartup + 120;
        while (GameManager.Instance == null && Time.RealtimeSinceStartup < giveUp) yield return null;
        yield return new WaitForSecondsRealtime(startSeconds);
        var settings = GameSettings.For(Runtime);

        var screen = SettingsScreen.Open(Runtime);
        string[] files = ["01-audio.png", "02-graphics.png", "03-display.png", "04-controls.png", "05-keys.png", "06-controls-page.png"];
        for (int i = 0; i < files.Length; i++)
        {
            screen.ShowPage((SettingsPage)i);
            yield return Shot(files[i]);
        }

        // A key bound twice, as the key table shows it; then the defaults again.
        screen.ShowPage(SettingsPage.Keys);
        settings.SetKey(InputAction.Horn, 1, Key.W);
        screen.ShowPage(SettingsPage.Keys);
        yield return Shot("05b-keys-conflict.png");
        screen.ResetBindings();

        screen.ShowPage(SettingsPage.Help);
        screen.SetHeading("HOW TO DRIVE", "DRIVE");
        yield return Shot("07-first-drive.png");
        screen.SetHeading("SETTINGS", "BACK");
        screen.Close();

        int preset = settings.ControlsPreset;
        settings.ControlsPreset = GameSettings.ControlsHidden;
        yield return new WaitForSecondsRealtime(1.5f);
        yield return Shot("08-driving-controls-hidden.png");
        settings.ControlsPreset = preset;

        // The window follows a change at once: a smaller size and a frame cap, then back.
        var size = settings.WindowSize;
        int cap = settings.FrameCap;
        settings.WindowSize = (1024, 576);
        settings.FrameCap = 30;
        yield return new WaitForSecondsRealtime(1f);
        var app = Runtime.Application;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Settings demo: window now {app.ScreenWidth}x{app.ScreenHeight}"));
        if (size.Width > 0) settings.WindowSize = size;
        else
        {
            Prefs.SetInt(SettingKeys.WindowWidth, 0);
            Prefs.SetInt(SettingKeys.WindowHeight, 0);
        }
        settings.FrameCap = cap;

        Log.Info($"Settings demo: {_shots.Count} screenshots in {outputDirectory}");
        Finished = true;
        Runtime.Application.Quit();
    }

    private IEnumerator Shot(string file)
    {
        // A few frames for layout and text to settle before the picture.
        for (int i = 0; i < 3; i++) yield return null;
        string path = Path.Combine(outputDirectory, file);
        _shots.Add(path);
        RequestScreenshot?.Invoke(path);
        yield return null;
    }
}
