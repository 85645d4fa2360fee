using System.Globalization;
using CityHaul.Engine;
using CityHaul.Engine.Diagnostics;
using CityHaul.Game.Ads;
using CityHaul.Game.Analytics;
using CityHaul.Game.App;
using CityHaul.Game.Feedback;
using CityHaul.Game.Gameplay.City;
using CityHaul.Game.Gameplay.Levels;

namespace CityHaul.Game.Gameplay.OffRoad;

/// <summary>
/// The off-road scene's screen controller: the city screen's flow with the off-road keys, scene and tags,
/// plus the hit-warning panel. One result per level: once won or failed, later calls of either do nothing,
/// so a won level cannot fail, and reports, interstitials and cash never come twice.
/// </summary>
public sealed class OffRoad_UIManager : LevelScreen
{
    public const string DoubleRewardPath = "DoubleReward";

    public static OffRoad_UIManager? instance;

    public GameObject? warningPanel;

    /// <summary>Picks the level after the last one; replaced in tests.</summary>
    public Func<int, int> RandomLevel = n => Random.Shared.Next(n);

    private bool _result;

    public override int Mode => PrefKeys.ModeOffRoad;

    public override bool HasResult => _result;

    private static AdManager? Ads => AdManager.instance;

    private static PrefManager Prefs0 => PrefManager.instance!;

    private string LevelTagText => LevelTag.OffRoad(levelNumber);

    private static TransportManager Tm => TransportManager.Instance!;

    protected override void Awake()
    {
        instance = this;
        base.Awake();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        base.OnDestroy();
    }

    protected override void Start()
    {
        levelNumber = Prefs0.offRoad_selectedLevel + 1;
        if (levelNumberText != null) levelNumberText.Text = levelNumber.ToString(CultureInfo.InvariantCulture);
    }

    // The ad service holds the game while its interstitial is up; its answer lets go of that hold only.
    private void AfterInterstitial(bool _) => Runtime.Pause.Release(PauseReason.Ad);

    private static void SetMinimapCanvas(bool on)
    {
        var map = TransportManager.Instance?.miniMap;
        if (map?.canvas != null) map.canvas.SetActive(on);
    }

    public override void LevelComplete()
    {
        if (_result) return;
        _result = true;
        FireManager.inst?.LevelUp(LevelTagText);
        AfxManager.inst?.PlaySoundOnce(SfxName.Win);
        HapticsManager.inst?.DoHaptics_Heavy();
        Ads?.ShowInterstitial(AfterInterstitial);
        Ads?.ShowCustBannar();
        vpkCanvasThings?.SetActive(false);
        winPanel?.SetActive(true);
        // The whole minimap goes, not only its canvas.
        TransportManager.Instance?.miniMap?.GameObject.SetActive(false);
        var prefs = Prefs0;
        int levels = Tm.Activities.Count;
        if (prefs.offRoad_unlockedLevel < levels - 1) prefs.offRoad_unlockedLevel += 1;
        WinCashAccordingToLevels();
    }

    public void WinCashAccordingToLevels()
    {
        int cash = LevelCash;
        Prefs0.OwnedCashPref += cash;
        if (Wincash_text != null) Wincash_text.Text = cash.ToString(CultureInfo.InvariantCulture);
    }

    private int LevelCash => Tm.win_Cash[Prefs0.offRoad_selectedLevel];

    public override void DoubleReward()
    {
        // The amount is fixed now: the answer may come after this scene is gone.
        int bonus = 2 * LevelCash;
        var store = Prefs;
        void Answered(bool earned) => DoubleRewardAnswered(earned, bonus, store);
        var ads = Ads;
        if (ads == null) Answered(false);
        else ads.ShowRewardAd(DoubleRewardPath, Answered);
    }

    internal void DoubleRewardAnswered(bool earned, int bonus, CityHaul.Engine.Storage.IPreferenceStore store)
    {
        if (!earned)
        {
            Log.Info("not given");
            return;
        }
        int balance = store.GetInt(PrefKeys.Cash) + bonus;
        store.SetInt(PrefKeys.Cash, balance);
        // The win panel may have been left (or the scene unloaded) before the answer came.
        if (Wincash_text is { IsDestroyed: false } label) label.Text = balance.ToString(CultureInfo.InvariantCulture);
    }

    public override void Next()
    {
        Ads?.HideCustBannar();
        var prefs = Prefs0;
        int n = Tm.Activities.Count;
        int next = prefs.offRoad_selectedLevel < n - 1 ? prefs.offRoad_selectedLevel + 1 : RandomLevel(n);
        prefs.offRoad_selectedLevel = next;
        StartRoutine(LoadContent(SceneIndex.OffRoad));
    }

    public override void Restart()
    {
        Ads?.HideCustBannar();
        Runtime.Pause.Clear();
        StartRoutine(LoadContent(SceneIndex.OffRoad));
    }

    public override void Home()
    {
        Ads?.HideCustBannar();
        Runtime.Pause.Clear();
        StartRoutine(LoadContent(SceneIndex.Menu));
    }

    public override void PuaseButtonFunction()
    {
        Ads?.ShowInterstitial(AfterInterstitial);
        Ads?.ShowCustBannar();
        SetMinimapCanvas(false);
        pausePanel?.SetActive(true);
        Runtime.Pause.Hold(PauseReason.Player);
    }

    public override void Resume()
    {
        Runtime.Pause.Release(PauseReason.Player);
        pausePanel?.SetActive(false);
        SetMinimapCanvas(true);
        Ads?.HideCustBannar();
    }

    public override void LevelFailed()
    {
        if (_result) return;
        _result = true;
        AfxManager.inst?.PlaySoundOnce(SfxName.Lose);
        Ads?.ShowInterstitial(AfterInterstitial);
        FireManager.inst?.LevelEnd(LevelTagText);
        Ads?.ShowCustBannar();
        SetMinimapCanvas(false);
        Map?.SetActive(false);
        warningPanel?.SetActive(false);
        failedPanel?.SetActive(true);
        Runtime.Pause.Hold(PauseReason.Result);
    }
}
