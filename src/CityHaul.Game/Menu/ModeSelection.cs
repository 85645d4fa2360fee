using CityHaul.Engine;
using CityHaul.Engine.UI;
using CityHaul.Game.Ads;
using CityHaul.Game.App;

namespace CityHaul.Game.Menu;

/// <summary>
/// The mode screen: city always, off-road once "Mode" is 1. The lock over the off-road control is itself a
/// control: a rewarded video unlocks the mode at once (<see cref="unlockOffRoad"/>).
/// </summary>
public sealed class ModeSelection : Component
{
    public const string UnlockAdPath = "UnlockOffRoad";

    public Button? offRoad_Mode_Button;
    public GameObject? offRoad_lockImg;
    public GameObject? citymode_particle;
    /// <summary>The off-road control's unlocked highlight, named rather than found as "the last child".</summary>
    public GameObject? offRoad_highlight;

    private static MenuParent? Mp => MenuParent.Instance;

    protected override void OnEnable()
    {
        Mp?.TakeBackButton(BackButtonFunction, CurrentMode.ModeSelection);
        if (Prefs.GetInt(PrefKeys.OffRoadUnlocked, 0) == 1) ShowUnlocked();
    }

    public bool IsUnlockedShown => offRoad_Mode_Button?.Interactable == true;

    public void CityModeButton()
    {
        Prefs.SetInt(PrefKeys.SelectedMode, PrefKeys.ModeCity);
        Mp?.LevelSelection_Panel?.SetActive(true);
        Mp?.ModeSelection_panel?.SetActive(false);
    }

    public void OffRoad()
    {
        Prefs.SetInt(PrefKeys.SelectedMode, PrefKeys.ModeOffRoad);
        Mp?.offRoad_LevelSelection?.SetActive(true);
        Mp?.ModeSelection_panel?.SetActive(false);
    }

    public void BackButtonFunction()
    {
        Mp?.MainMenu_Panel?.SetActive(true);
        Mp?.ModeSelection_panel?.SetActive(false);
    }

    public void unlockOffRoad()
    {
        Prefs.SetInt(PrefKeys.OffRoadUnlocked, 1);
        if (Prefs.GetInt(PrefKeys.OffRoadUnlocked, 0) == 1) ShowUnlocked();
    }

    /// <summary>The lock's control: a rewarded video, and the mode opens when it pays out.</summary>
    public void UnlockWithVideo()
    {
        var ads = AdManager.instance;
        if (ads == null) return;
        ads.ShowRewardAd(UnlockAdPath, earned =>
        {
            if (earned && !IsDestroyed) unlockOffRoad();
        });
    }

    private void ShowUnlocked()
    {
        if (offRoad_Mode_Button != null) offRoad_Mode_Button.Interactable = true;
        offRoad_lockImg?.SetActive(false);
        offRoad_highlight?.SetActive(true);
        citymode_particle?.SetActive(false);
    }
}
