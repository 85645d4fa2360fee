using System.Collections;
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Rendering;
using CityHaul.Game.App;
using CityHaul.Game.Gameplay.OffRoad;
using CityHaul.Game.Scenes;
using CityHaul.Game.Worlds;
using CityHaul.Packages.Traffic;

namespace CityHaul.Game.Autoplay;

/// <summary>
/// Pictures the off-road mode for the docs: each level a few seconds into the bot's drive, the win, failed
/// and hit-warning panels from their own flows, and the country from an orbiting camera; asks the host for
/// a screenshot of each through <see cref="RequestScreenshot"/>, then quits. Waits are in real time, since a
/// failure holds the game.
/// </summary>
public sealed class OffRoadTour : Component
{
    public string outputDirectory = "";

    /// <summary>Saves the current frame to the given path (the desktop host's job).</summary>
    public Action<string>? RequestScreenshot;

    /// <summary>Game seconds the bot drives before a level's picture.</summary>
    public float driveSeconds = 6f;

    private LevelBot? _bot;

    protected override void Start()
    {
        _bot = GameObject.AddComponent<LevelBot>();
        StartRoutine(Run());
    }

    private IEnumerator Run()
    {
        if (!string.IsNullOrEmpty(outputDirectory)) Directory.CreateDirectory(outputDirectory);
        for (int level = 0; level < OffRoadScene.LevelCount; level++)
        {
            // The heavy truck and the pickup on a few levels, to show a load on them too.
            yield return Load(level, level switch { 2 or 6 => 4, 4 or 9 => 1, _ => 0 });
            yield return Drive(driveSeconds);
            yield return Shot($"level{level + 1}.png");
        }

        // A counted traffic hit on the country-road level.
        yield return Load(7, 0);
        yield return Drive(2f);
        var player = TransportManager.Instance!.Player!;
        var car = OffRoadScene.Last!.Traffic.ActiveCars.FirstOrDefault();
        var collider = car?.GetComponent<Collider>() ?? Runtime.CreateObject("Car").AddComponent<BoxCollider>();
        collider.GameObject.Tag = TrafficManager.TrafficTag;
        player.GetComponent<GarbageCollision>()?.Collided(new Collision { Collider = collider });
        yield return Shot("warning.png", settle: 0.2f);

        // The win on a haul, the failure on the timed climb.
        yield return Load(2, 0);
        yield return Drive(3f);
        OffRoad_UIManager.instance!.LevelComplete();
        yield return CloseAd();
        yield return Shot("win.png");
        yield return Load(1, 0);
        yield return Drive(3f);
        OffRoad_UIManager.instance!.LevelFailed();
        yield return CloseAd();
        yield return Shot("failed.png");

        // The country from above, turning.
        yield return Load(0, 0);
        // The level hands over the vehicle and driving view first; then they are put away.
        yield return new WaitForSecondsRealtime(1f);
        _bot!.Enabled = false;
        TransportManager.Instance!.ToggleCompleteVpk(false);
        OffRoad_UIManager.instance!.GameObject.SetActive(false);
        Ads.AdManager.instance?.HideCustBannar();
        Ads.AdManager.instance?.HideBannar();
        var orbit = Runtime.CreateObject("TourOrbit");
        orbit.AddComponent<OrbitCamera>(o => { o.center = Vector3.Zero; o.radius = 300f; o.height = 170f; o.degreesPerSecond = 6f; });
        orbit.AddComponent<Camera>(c => { c.FieldOfView = 55f; c.Far = 1400f; c.Depth = 20f; });
        yield return new WaitForSecondsRealtime(2f);
        yield return Shot("country.png");

        Log.Info("Off-road tour: finished");
        Runtime.Application.Quit();
    }

    /// <summary>
    /// Closes the interstitial a result brought up, as a player would once its close button shows, and puts
    /// the custom banner away so the panel can be read in the picture.
    /// </summary>
    private IEnumerator CloseAd()
    {
        var ads = Ads.AdManager.instance;
        yield return new WaitForSecondsRealtime(0.3f);
        if (ads?.Sdk.Presentation is { } shown)
        {
            yield return new WaitUntil(() => !shown.IsOnScreen || shown.CanClose);
            if (shown.IsOnScreen) shown.Close();
        }
        ads?.HideCustBannar();
    }

    private IEnumerator Load(int level, int vehicle)
    {
        var prefs = Runtime.Prefs;
        prefs.SetInt(PrefKeys.OffRoadSelectedLevel, level);
        prefs.SetInt(PrefKeys.SelectedVehicle, vehicle);
        prefs.SetInt(PrefKeys.SelectedMode, PrefKeys.ModeOffRoad);
        Runtime.Pause.Clear();
        var before = TransportManager.Instance;
        Runtime.Scenes.LoadScene(SceneIndex.OffRoad);
        yield return new WaitUntil(() => TransportManager.Instance != null && TransportManager.Instance != before && OffRoad_UIManager.instance?.levelNumber == level + 1);
        if (_bot != null) _bot.Enabled = true;
    }

    private IEnumerator Drive(float seconds)
    {
        double until = Time.Time + seconds;
        yield return new WaitUntil(() => Time.Time >= until);
    }

    private IEnumerator Shot(string fileName, float settle = 0.6f)
    {
        yield return new WaitForSecondsRealtime(settle);
        var path = Path.Combine(outputDirectory, fileName);
        Log.Info("Off-road tour: screenshot " + path);
        RequestScreenshot?.Invoke(path);
        yield return null;
        yield return null;
        yield return null;
    }
}
