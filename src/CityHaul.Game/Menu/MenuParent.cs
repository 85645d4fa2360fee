using System.Collections;
using System.Globalization;
using CityHaul.Engine;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.UI;
using CityHaul.Game.Ads;
using CityHaul.Game.App;
using CityHaul.Packages.Cameras;

namespace CityHaul.Game.Menu;

/// <summary>
/// The menu scene's controller: its panels, the cash label, the one back button (each screen rebinds it when it
/// opens), the orbiting camera rig, the outward links and the click sound.
/// </summary>
public sealed class MenuParent : Component
{
    public static MenuParent? Instance;

    /// <summary>Opens the settings screen; set by whoever provides one. The menu's settings button shows only while it is set.</summary>
    public static Action? OpenSettings;

    /// <summary>Plays the menu's click sound; set by the audio service when there is one.</summary>
    public static Action? ClickSound;

    public GameObject? MainMenu_Panel;
    public GameObject? LevelSelection_Panel;
    public GameObject? VehicleSelection_Panel;
    public GameObject? ModeSelection_panel;
    /// <summary>The short fake-loading overlay between the main menu and the mode screen (its bar is a <see cref="FakeSlider"/>).</summary>
    public GameObject? loadingPanel;
    /// <summary>The overlay over a real scene load; kept apart from <see cref="loadingPanel"/>, whose bar hides itself when full.</summary>
    public GameObject? sceneLoadingPanel;
    public GameObject? lessCashPanel;
    public GameObject? quitPanel;
    public GameObject? offRoad_LevelSelection;
    public Label? OwnCashText_obj;
    public CurrentMode currentMode;
    public Button? BackButton;
    public OrbitRig? freeLook;
    public Button? SettingsButton;
    /// <summary>The strip that types short messages (a purchase made).</summary>
    public InformationPanel? informationPanel;
    /// <summary>What the rig circles while no vehicle is on show: the middle of the city.</summary>
    public Transform? cityFocus;

    public const float CityViewDistance = 250f;
    public const float CityViewHeight = 150f;
    public const float VehicleViewDistance = 9f;
    public const float VehicleViewHeight = 2.6f;

    private static AdManager? Ads => AdManager.instance;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        Ads?.ShowBannar();
        UpdateGemsTrophy();
        SettingsButton?.GameObject.SetActive(OpenSettings != null);
        MainMenu_Panel?.SetActive(true);
        ReportStartUp();
    }

    private static bool _startUpReported;

    // The first menu of the run says how long the way from launch took (the start-up budget is 2.5 s).
    private static void ReportStartUp()
    {
        if (_startUpReported) return;
        _startUpReported = true;
        try
        {
            var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
            Log.Info("Menu interactive=> " + ((int)since.TotalMilliseconds).ToString(CultureInfo.InvariantCulture) + " ms after the process started");
        }
        catch (InvalidOperationException) { }
        catch (NotSupportedException) { }
    }

    /// <summary>Gives the back button to the screen that just opened.</summary>
    public void TakeBackButton(Action back, CurrentMode mode)
    {
        currentMode = mode;
        if (BackButton == null) return;
        BackButton.OnClick.RemoveAllListeners();
        BackButton.OnClick.AddListener(back);
    }

    /// <summary>The rig circles the city from high up.</summary>
    public void ViewCity()
    {
        if (freeLook == null || cityFocus == null) return;
        freeLook.Follow = cityFocus;
        freeLook.LookAt = cityFocus;
        freeLook.Distance = CityViewDistance;
        freeLook.Height = CityViewHeight;
        freeLook.LookHeight = 0f;
        freeLook.MaxDistance = CityViewDistance * 1.5f;
    }

    /// <summary>The rig follows and looks at <paramref name="target"/> from close by (the vehicle screen's turntable).</summary>
    public void ViewVehicle(Transform target)
    {
        if (freeLook == null) return;
        freeLook.Follow = target;
        freeLook.LookAt = target;
        freeLook.Distance = VehicleViewDistance;
        freeLook.Height = VehicleViewHeight;
        freeLook.LookHeight = 1f;
        freeLook.MaxDistance = 18f;
    }

    public void UpdateGemsTrophy()
    {
        int cash = PrefManager.instance?.OwnedCashPref ?? Prefs.GetInt(PrefKeys.Cash, 0);
        ShowCash(cash);
    }

    internal void ShowCash(int cash)
    {
        if (OwnCashText_obj != null) OwnCashText_obj.Text = cash.ToString(CultureInfo.InvariantCulture);
    }

    public void ExitCrossFunc() => quitPanel?.SetActive(false);

    public IEnumerator LoadContent(int id) => SceneLoader.LoadContent(Runtime, sceneLoadingPanel ?? loadingPanel, null, id);

    /// <summary>Ends the game; the quit itself saves what is stored before the process goes.</summary>
    public void Quitapp()
    {
        var app = Runtime.Application;
        if (app.QuitControl is { } instead) instead();
        else app.Quit();
    }

    public void UI_AAA_BtnClick() => ClickSound?.Invoke();

    public void Settings() => OpenSettings?.Invoke();

    public void MoreGames() => Runtime.Application.OpenUrl(OutwardLinks.MoreGames);

    public void PrivacyPolicy() => Runtime.Application.OpenUrl(OutwardLinks.PrivacyPolicy);

    public void RateUs() => Runtime.Application.OpenUrl(OutwardLinks.RatePage(Runtime.Application.Identifier));

    public void CrossPromoLink1() => CrossPromo(0);
    public void CrossPromoLink2() => CrossPromo(1);
    public void CrossPromoLink3() => CrossPromo(2);
    public void CrossPromoLink4() => CrossPromo(3);
    public void CrossPromoLink5() => CrossPromo(4);

    private void CrossPromo(int i) => Runtime.Application.OpenUrl(OutwardLinks.CrossPromo[i]);
}
