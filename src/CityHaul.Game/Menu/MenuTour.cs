using System.Collections;
using CityHaul.Engine;
using CityHaul.Engine.Diagnostics;
using CityHaul.Game.Ads;
using CityHaul.Game.App;
using CityHaul.Game.Gameplay.City;
using CityHaul.Packages.Ads;

namespace CityHaul.Game.Menu;

/// <summary>
/// Walks the menu's screens in turn and asks the host for a picture of each (the README's screenshots): the
/// daily reward, the main menu, the quit panel with its box, the mode screen locked and unlocked, both level
/// lists, two vehicles, the not-enough-cash overlay; then a city level's win panel beside the box. Quits after.
/// </summary>
public sealed class MenuTour : Component
{
    public string outputDirectory = "";
    public Action<string>? RequestScreenshot;

    public bool Finished { get; private set; }

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return null;
    }

    private IEnumerator Shot(string name)
    {
        yield return Frames(20);
        RequestScreenshot?.Invoke(Path.Combine(outputDirectory, name));
        yield return Frames(3);
    }

    private IEnumerator Until(Func<bool> done, float seconds = 30f)
    {
        double end = Time.RealtimeSinceStartup + seconds;
        while (!done() && Time.RealtimeSinceStartup < end) yield return null;
        if (!done()) Log.Warning("Menu tour: gave up waiting");
    }

    private static bool BoxLoaded() => AdManager.instance?._custBannerView?.State == BannerState.Loaded;

    private IEnumerator Run()
    {
        Directory.CreateDirectory(outputDirectory);
        yield return Until(() => MenuParent.Instance != null);
        yield return Until(BoxLoaded);
        var mp = MenuParent.Instance!;
        var reward = Runtime.Objects.Find("DailyReward")?.GetComponent<DailyReward>();
        yield return Frames(40);
        if (reward?.dlRewardPanel?.ActiveSelf == true)
        {
            yield return Shot("daily-reward.png");
            reward.ClosePanel();
        }
        yield return Shot("main-menu.png");

        var main = mp.MainMenu_Panel!.GetComponent<MainMenu>()!;
        main.BackButtonFunction();
        yield return Shot("quit-panel.png");
        main.CloseQuitPanel();

        main.DriveNowBtn();
        yield return Until(() => mp.loadingPanel?.ActiveSelf != true);
        yield return Shot("mode-locked.png");
        var mode = mp.ModeSelection_panel!.GetComponent<ModeSelection>()!;
        mode.unlockOffRoad();
        yield return Shot("mode-unlocked.png");

        mode.CityModeButton();
        yield return Frames(40);
        yield return Shot("city-levels.png");
        mp.LevelSelection_Panel!.GetComponent<LevelHandler>()!.BackButtonFunction();
        mode.OffRoad();
        yield return Frames(40);
        yield return Shot("offroad-levels.png");
        mp.offRoad_LevelSelection!.GetComponent<TransportLevelHandler>()!.BackButtonFunction();

        mode.CityModeButton();
        var list = mp.LevelSelection_Panel.GetComponent<LevelHandler>()!;
        list.playLevel();
        yield return Frames(30);
        var vs = mp.VehicleSelection_Panel!.GetComponent<VehicleSelection>()!;
        yield return Shot("vehicle-city-car.png");
        vs.RightButton();
        vs.RightButton();
        yield return Frames(30);
        yield return Shot("vehicle-van.png");
        vs.BuyVehicleButtonFunction();
        yield return Shot("not-enough-cash.png");
        mp.lessCashPanel!.SetActive(false);
        vs.leftButton();
        vs.leftButton();

        // A level won, with the box ad up beside the panel.
        Prefs.SetInt(PrefKeys.SelectedLevel, 0);
        vs.SelectNextButtonFunction();
        yield return Until(() => UiManager.instance != null && GameManager.Instance != null);
        yield return Frames(90);
        UiManager.instance!.LevelComplete();
        // An interstitial may come first: close it once it lets us, as a player would.
        for (int i = 0; i < 600; i++)
        {
            var p = AdManager.instance?.Sdk.Presentation;
            if (p == null && i > 30) break;
            if (p?.CanClose == true) p.Close();
            yield return null;
        }
        AdManager.instance?.ShowCustBannar();
        yield return Shot("city-win-with-box.png");
        Finished = true;
        Runtime.Application.Quit();
    }
}
