using System.Globalization;
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.UI;
using CityHaul.Game.Ads;
using CityHaul.Game.App;
using CityHaul.Game.Gameplay.Levels;
using CityHaul.Game.Menu;
using CityHaul.Game.Scenes;

namespace CityHaul.Game.Autoplay;

/// <summary>
/// Plays the game from the splash as a new player would, with the pointer alone: accepts the privacy notice,
/// claims the daily reward when it shows, closes ads when they let it, picks a mode, opens its highest unlocked
/// level, buys the dearest vehicle it can afford, selects the vehicle it drives, lets the <see cref="LevelBot"/>
/// drive, then goes home and on. One line per level; after <see cref="LevelsToPlay"/> levels of either mode, or
/// the first loss, it quits with <see cref="LevelBot.ExitWon"/> or <see cref="LevelBot.ExitLost"/>.
/// </summary>
/// <remarks>
/// The modes follow one another, as a player finishing the city first would: city levels until the city's last
/// level has been won in this run, then off-road levels while the mode screen shows off-road open ("Mode" 1,
/// which the city's wins set long before). A stored progress that already stands at the city's last level plays
/// that level once more before going off-road, since the store cannot tell whether it was ever won. Once the
/// off-road list is finished too it replays off-road's last level.
/// </remarks>
public sealed class PlayerBot : Component
{
    /// <summary>Frames to let a screen settle after it changes before acting on it.</summary>
    private const int SettleFrames = 8;

    /// <summary>Every level of both modes: what a run plays when it is not told how many.</summary>
    public const int AllLevels = CityScene.LevelCount + OffRoadScene.LevelCount;

    /// <summary>Levels of both modes together.</summary>
    public int LevelsToPlay = AllLevels;

    /// <summary>Called with each level's line (besides the log).</summary>
    public Action<string>? Report;

    /// <summary>Levels played and won so far.</summary>
    public int Played { get; private set; }
    public int Won { get; private set; }

    /// <summary>Vehicles bought, by catalogue index.</summary>
    public IReadOnlyList<int> Bought => _bought;

    /// <summary>Daily rewards claimed.</summary>
    public int RewardsClaimed { get; private set; }

    public bool NoticeAccepted { get; private set; }

    /// <summary>Off-road levels played so far (counted in <see cref="Played"/> too).</summary>
    public int OffRoadPlayed { get; private set; }

    /// <summary>The city's last level has been won in this run: from now on the bot goes off-road when it can.</summary>
    public bool CityFinished { get; private set; }

    /// <summary>True once the run is over (its exit code is set).</summary>
    public bool Finished { get; private set; }

    private readonly List<int> _bought = [];
    private LevelBot _driver = null!;
    private Button? _target;
    private Vector2 _point;
    private int _phase;
    private int _settle = SettleFrames;
    private int _scene = -1;
    private ILevelController? _level;
    private bool _levelHandled;

    protected override void Awake()
    {
        _driver = GameObject.AddComponent<LevelBot>(b => b.QuitWithResult = false);
        // Until every level asked for is won, a run that stops (window closed, frame cap) reads as lost.
        Runtime.Application.ExitCode = LevelBot.ExitLost;
    }

    protected override void Update()
    {
        if (Finished) return;
        if (Runtime.Scenes.ActiveSceneIndex != _scene)
        {
            _scene = Runtime.Scenes.ActiveSceneIndex;
            _settle = SettleFrames;
            _target = null;
        }
        if (_target != null) { StepClick(); return; }
        if (_settle > 0) { _settle--; return; }

        if (CloseAd()) return;
        switch (_scene)
        {
            case SceneIndex.Splash: Splash(); break;
            case SceneIndex.Menu: MenuScreen(); break;
            case SceneIndex.City or SceneIndex.OffRoad: Level(); break;
        }
    }

    // Clicking ---------------------------------------------------------------------

    /// <summary>Moves the pointer onto <paramref name="button"/>, presses and releases it over three frames.</summary>
    private bool Click(Button? button)
    {
        if (button == null || !button.Interactable || !button.IsActiveAndEnabled) return false;
        var ui = Runtime.GetSystem<UiSystem>();
        var centre = button.RectTransform.ScreenRect.Center;
        // Only what the pointer would really land on: something laid over it gets the click otherwise.
        var hit = ui?.Raycast(centre);
        if (hit == null || hit.GameObject.GetComponentInParent<Button>() != button) return false;
        _target = button;
        _point = centre;
        _phase = 0;
        Input.ScriptPointer(_point, false);
        return true;
    }

    private void StepClick()
    {
        _phase++;
        if (_phase == 1) Input.ScriptPointer(_point, true);
        else if (_phase == 2) Input.ScriptPointer(_point, false);
        else
        {
            _target = null;
            _settle = SettleFrames;
        }
    }

    private bool CloseAd()
    {
        var sdk = AdManager.instance?.Sdk;
        if (sdk?.Presentation == null) return false;
        var close = sdk.Overlay?.FullScreenClose;
        if (close != null && close.Interactable) ClickOverlay(close);
        return true;
    }

    // The ad's own canvas takes the pointer while the game's input is blocked; no reach test against the game.
    private void ClickOverlay(Button close)
    {
        _target = close;
        _point = close.RectTransform.ScreenRect.Center;
        _phase = 0;
        Input.ScriptPointer(_point, false);
    }

    private static Button? Find(GameObject? root, string name)
    {
        if (root == null) return null;
        var t = FindChild(root.Transform, name);
        return t?.GameObject.GetComponent<Button>();
    }

    private static Transform? FindChild(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.GameObject.Name == name && c.GameObject.ActiveSelf) return c;
            var deeper = FindChild(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    // Scenes ------------------------------------------------------------------------

    private void Splash()
    {
        var splash = FindSplash();
        if (splash == null || splash.IsLoading) return;
        if (Click(Find(splash.PrivacyPolicy, "AcceptButton"))) NoticeAccepted = true;
    }

    private Splash? FindSplash()
    {
        var flow = Runtime.Objects.Find("Flow");
        return flow?.GetComponent<Splash>();
    }

    private void MenuScreen()
    {
        var mp = MenuParent.Instance;
        if (mp == null) return;
        if (mp.sceneLoadingPanel?.ActiveSelf == true || mp.loadingPanel?.ActiveSelf == true) return;

        var reward = Runtime.Objects.Find("DailyReward")?.GetComponent<DailyReward>();
        if (reward?.dlRewardPanel?.ActiveSelf == true)
        {
            if (reward.IsClaimable)
            {
                foreach (var day in reward.dailyRewardBtns)
                    if (day.dayButton is { Interactable: true } b && Click(b)) { RewardsClaimed++; return; }
                return;
            }
            Click(Find(reward.dlRewardPanel, "CloseButton"));
            return;
        }
        if (mp.lessCashPanel?.ActiveSelf == true) { Click(Find(mp.lessCashPanel, "OkButton")); return; }
        if (mp.quitPanel?.ActiveSelf == true) { Click(Find(mp.quitPanel, "NoButton")); return; }
        if (mp.MainMenu_Panel?.ActiveSelf == true) { Click(Find(mp.MainMenu_Panel, "DriveButton")); return; }
        if (mp.ModeSelection_panel?.ActiveSelf == true) { ChooseMode(mp.ModeSelection_panel); return; }
        if (mp.LevelSelection_Panel?.ActiveSelf == true) { LevelList(mp.LevelSelection_Panel.GetComponent<LevelHandler>()); return; }
        if (mp.offRoad_LevelSelection?.ActiveSelf == true) { LevelList(mp.offRoad_LevelSelection.GetComponent<TransportLevelHandler>()); return; }
        if (mp.VehicleSelection_Panel?.ActiveSelf == true) Garage(mp.VehicleSelection_Panel.GetComponent<VehicleSelection>());
    }

    /// <summary>Off-road once the city is finished and the screen shows the mode open; the city otherwise.</summary>
    private void ChooseMode(GameObject panel)
    {
        var mode = panel.GetComponent<ModeSelection>();
        if (CityFinished && mode is { IsUnlockedShown: true } && Click(mode.offRoad_Mode_Button)) return;
        Click(Find(panel, "CityModeButton"));
    }

    /// <summary>Opens the highest unlocked level of a list once its slide has come to rest.</summary>
    private void LevelList(LevelListBase? list)
    {
        if (list == null || list.Slide != null) return;
        int top = list.UnlockedButton;
        if (top >= 0 && Click(list.Level_Buttons[top])) return;
        Click(Find(list.GameObject, "PlayButton"));
    }

    /// <summary>Buys the dearest vehicle the cash covers, if any; then shows and selects the vehicle to drive.</summary>
    private void Garage(VehicleSelection? vs)
    {
        if (vs == null) return;
        int cash = Prefs.GetInt(PrefKeys.Cash, 0);
        int buy = -1;
        for (int i = 0; i < vs.TruckList.Count; i++)
        {
            var spec = vs.TruckList[i].GetComponent<VehicleSpecifivcation>();
            if (spec == null || vs.IsOwned(i) || spec.VehiclePrice > cash) continue;
            if (buy < 0 || spec.VehiclePrice > vs.TruckList[buy].GetComponent<VehicleSpecifivcation>()!.VehiclePrice) buy = i;
        }
        int want = buy >= 0 ? buy : DriveChoice(vs);
        if (vs.v_index < want) { Click(vs.nextVehicleButton); return; }
        if (vs.v_index > want) { Click(vs.previousVehicleButton); return; }
        if (buy >= 0)
        {
            if (Click(vs.buyVehicleButton)) _bought.Add(buy);
            return;
        }
        Click(vs.SelectNextButton);
    }

    /// <summary>The vehicle to drive among those owned: the dearest one the level bot brings home in every level.</summary>
    private static int DriveChoice(VehicleSelection vs)
    {
        int best = 0;
        for (int i = 0; i < vs.TruckList.Count; i++)
            if (vs.IsOwned(i) && DrivesWell(vs.TruckList[i].Name) && Price(vs, i) > Price(vs, best)) best = i;
        return best;
    }

    private static int Price(VehicleSelection vs, int i) => vs.TruckList[i].GetComponent<VehicleSpecifivcation>()?.VehiclePrice ?? 0;

    /// <summary>Vehicles the level bot wins every level of both modes with: all of the catalogue's (the level runs check it).</summary>
    public static bool DrivesWell(string vehicle) => !string.IsNullOrEmpty(vehicle);

    private void Level()
    {
        var live = LiveLevel.Of(Runtime);
        var gm = live.Controller;
        var screen = live.Screen;
        if (gm == null || screen == null) return;
        if (gm != _level)
        {
            _level = gm;
            _levelHandled = false;
        }
        if (!_levelHandled && _driver.Won is bool won && gm is Component { IsActiveAndEnabled: true })
        {
            _levelHandled = true;
            ReportLevel(live, won);
            if (!won) { End(LevelBot.ExitLost); return; }
            Won++;
            if (live.Mode == PrefKeys.ModeCity && live.LevelIndex >= live.Plans.Count - 1) CityFinished = true;
            if (Played >= LevelsToPlay) { End(LevelBot.ExitWon); return; }
        }
        if (_levelHandled && screen.winPanel?.ActiveSelf == true) Click(Find(screen.winPanel, "HomeButton"));
    }

    private void ReportLevel(LiveLevel live, bool won)
    {
        Played++;
        bool offRoad = live.Mode == PrefKeys.ModeOffRoad;
        if (offRoad) OffRoadPlayed++;
        int level = live.LevelIndex + 1;
        string vehicle = _level?.playerVehicle?.GameObject.Name ?? "vehicle";
        int cash = Prefs.GetInt(PrefKeys.Cash, 0);
        string line = string.Create(CultureInfo.InvariantCulture,
            $"{(offRoad ? "off-road level" : "level")} {level} {(won ? "won" : "lost")} in {MathF.Round(_driver.LevelSeconds):0} s with the {vehicle.ToLowerInvariant()}, cash {cash}");
        Log.Info(line);
        Report?.Invoke(line);
    }

    private void End(int code)
    {
        Finished = true;
        Input.StopScriptedPointer();
        Runtime.Application.ExitCode = code;
        Runtime.Application.Quit();
    }
}
