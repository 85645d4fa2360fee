/*
 * Switches between the main menu, mode and quit panels held by MenuParent, taking over the back
 * button whenever it is enabled. The custom banner goes up with the quit panel and comes down in
 * CloseQuitPanel.
 */
using CityHaul.Engine;
using CityHaul.Game.Ads;

namespace CityHaul.Game.Menu;

/// <summary>The main menu panel: drive now, and the quit panel behind the back button.</summary>
public sealed class MainMenu : Component
{
    private static AdManager? Ads => AdManager.instance;

    protected override void OnEnable() => MenuParent.Instance?.TakeBackButton(BackButtonFunction, CurrentMode.MainMenu);

    public void BackButtonFunction()
    {
        MenuParent.Instance?.quitPanel?.SetActive(true);
        Ads?.ShowCustBannar();
    }

    public void CloseQuitPanel()
    {
        MenuParent.Instance?.quitPanel?.SetActive(false);
        Ads?.HideCustBannar();
    }

    public void DriveNowBtn()
    {
        var mp = MenuParent.Instance;
        // Without a menu parent the click changes nothing.
        if (mp == null) return;
        mp.loadingPanel?.SetActive(true);
        mp.ModeSelection_panel?.SetActive(true);
        mp.MainMenu_Panel?.SetActive(false);
    }
}
