/*
 * Ends a city level and leads on to the next scene load. A win or a failure shows its panel, and
 * the player's choice there hides the banner and starts a load routine. The selected level index
 * in the preferences links these steps: it sets the number shown and the cash paid, and moving on
 * changes it before the city scene is loaded again. Pausing and failing set the time scale to 0,
 * so the ways out of those panels put it back to 1. Ads, sound, haptics and analytics are
 * optional, while the preferences and the game manager must exist when a level is won.
 */
using System.Globalization;
using CityHaul.Engine.Diagnostics;
using CityHaul.Game.Ads;
using CityHaul.Game.Analytics;
using CityHaul.Game.App;
using CityHaul.Game.Feedback;
using CityHaul.Game.Gameplay.Levels;

namespace CityHaul.Game.Gameplay.City;

/// <summary>
/// The city scene's screen controller: level number, timer label, and the win, failed, pause and loading
/// panels. A city level ends here: <see cref="LevelComplete"/> pays and unlocks, <see cref="LevelFailed"/> stops.
/// </summary>
public sealed class UiManager : LevelScreen
{
    public const string DoubleRewardPath = "DoubleReward";
    public const int OffRoadUnlockLevel = 5;

    public static UiManager? instance;


    /// <summary>Picks the level after the last one; replaced in tests.</summary>
    public Func<int, int> RandomLevel = n => Random.Shared.Next(n);

    private static AdManager? Ads => AdManager.instance;

    public override int Mode => PrefKeys.ModeCity;

    protected override void Awake()
    {
        instance = this;
        base.Awake();
    }

    protected override void OnDestroy()
    {
        // A newer screen may already have registered itself in Awake, so the reference is cleared
        // only if it still points here.
        if (instance == this) instance = null;
        base.OnDestroy();
    }

    protected override void Start()
    {
        // The preference counts from 0 and the label from 1, so a stored 0 shows as level 1.
        levelNumber = Prefs0.Select_LevelPref + 1;
        if (levelNumberText != null) levelNumberText.Text = levelNumber.ToString(CultureInfo.InvariantCulture);
    }

    private static PrefManager Prefs0 => PrefManager.instance!;

    private string LevelTagText => LevelTag.City(levelNumber);

    /// <summary>
    /// The ad result is ignored: time runs again whichever value the callback brings.
    /// </summary>
    private void ResumeTime(bool _) => Time.TimeScale = 1f;

    private void SetMinimapCanvas(bool on)
    {
        var map = GameManager.Instance?.miniMap;
        if (map?.canvas != null) map.canvas.SetActive(on);
    }

    public override void LevelComplete()
    {
        FireManager.inst?.LevelUp(LevelTagText);
        AfxManager.inst?.PlaySoundOnce(SfxName.Win);
        HapticsManager.inst?.DoHaptics_Heavy();
        Ads?.ShowInterstitial(ResumeTime);
        Ads?.ShowCustBannar();
        SetMinimapCanvas(false);
        var prefs = Prefs0;
        int levels = GameManager.Instance!.Activities.Count;
        // The unlocked index stops at the last level: with 10 levels it rises to 9 and stays
        // there.
        if (prefs.unlockedLevelPref < levels - 1) prefs.unlockedLevelPref += 1;
        // Checked after the increment, so the win that raises the index from 4 to 5 also moves the
        // mode preference from 0 to 1.
        if (prefs.unlockedLevelPref >= OffRoadUnlockLevel && prefs.ModePref == 0) prefs.ModePref = 1;
        winPanel?.SetActive(true);
        vpkCanvasThings?.SetActive(false);
        WinCashAccordingToLevels();
    }

    public void WinCashAccordingToLevels()
    {
        var prefs = Prefs0;
        int cash = LevelCash;
        prefs.OwnedCashPref += cash;
        if (Wincash_text != null) Wincash_text.Text = cash.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Looked up by the selected level, so it must be read before Next changes the selection; the
    /// cash table needs an entry for each level that can be selected.
    /// </summary>
    private int LevelCash => GameManager.Instance!.win_Cash[Prefs0.Select_LevelPref];

    public override void DoubleReward()
    {
        var ads = Ads;
        if (ads == null)
        {
            // No ad service: the same as a video that is not available.
            DoubleRewardAnswered(false);
            return;
        }
        ads.ShowRewardAd(DoubleRewardPath, DoubleRewardAnswered);
    }

    /// <summary>
    /// Both the ad callback and the path without an ad service end here; an unearned reward leaves
    /// balance and label as they were.
    /// </summary>
    internal void DoubleRewardAnswered(bool earned)
    {
        if (!earned)
        {
            Log.Info("not given");
            return;
        }
        var prefs = Prefs0;
        prefs.OwnedCashPref += 2 * LevelCash;
        if (Wincash_text != null) Wincash_text.Text = prefs.OwnedCashPref.ToString(CultureInfo.InvariantCulture);
    }

    public override void Next()
    {
        Ads?.HideCustBannar();
        var prefs = Prefs0;
        int n = GameManager.Instance!.Activities.Count;
        // With 10 levels, index 8 leads to 9, while 9 draws from 0 to 9 by default and so may
        // repeat the same level.
        int next = prefs.Select_LevelPref < n - 1 ? prefs.Select_LevelPref + 1 : RandomLevel(n);
        prefs.Select_LevelPref = next;
        StartRoutine(LoadContent(SceneIndex.City));
    }

    public override void Restart()
    {
        Ads?.HideCustBannar();
        // Pause and failure leave the time scale at 0, which would otherwise carry over into the
        // reloaded level.
        if (Time.TimeScale == 0f) Time.TimeScale = 1f;
        StartRoutine(LoadContent(SceneIndex.City));
    }

    public override void Home()
    {
        Ads?.HideCustBannar();
        if (Time.TimeScale == 0f) Time.TimeScale = 1f;
        StartRoutine(LoadContent(SceneIndex.Menu));
    }

    public override void PuaseButtonFunction()
    {
        Ads?.ShowInterstitial(ResumeTime);
        Ads?.ShowCustBannar();
        SetMinimapCanvas(false);
        pausePanel?.SetActive(true);
        Time.TimeScale = 0f;
    }

    public override void Resume()
    {
        Time.TimeScale = 1f;
        pausePanel?.SetActive(false);
        SetMinimapCanvas(true);
        Ads?.HideCustBannar();
    }

    /// <summary>
    /// Pays nothing and unlocks nothing; the selected level is kept, so Restart loads the same one.
    /// </summary>
    public override void LevelFailed()
    {
        FireManager.inst?.LevelEnd(LevelTagText);
        AfxManager.inst?.PlaySoundOnce(SfxName.Lose);
        Ads?.ShowInterstitial(ResumeTime);
        Ads?.ShowCustBannar();
        SetMinimapCanvas(false);
        Map?.SetActive(false);
        failedPanel?.SetActive(true);
        Time.TimeScale = 0f;
    }
}
