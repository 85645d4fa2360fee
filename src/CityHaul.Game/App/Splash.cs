using System.Collections;
using CityHaul.Engine;
using CityHaul.Game.Ads;

namespace CityHaul.Game.App;

/// <summary>
/// The splash scene's controller: the privacy notice until it has been accepted once ("pp"), then the loading
/// display, a real-time wait, the app-open ad request and the menu. It lives on an object of its own, so hiding
/// the notice never stops the menu routine; a second accept (a double click) starts nothing more.
/// </summary>
public sealed class Splash : Component
{
    public GameObject? loadingPanelAnimator;
    public GameObject? PrivacyPolicy;
    public float startDelay = 1f;

    private Routine? _menuRoutine;

    /// <summary>The menu routine has started (the notice was accepted, or had been before).</summary>
    public bool IsLoading => _menuRoutine != null;

    protected override void Start()
    {
        if (Prefs.GetInt(PrefKeys.PrivacyAccepted, 0) != 0)
        {
            BeginMenu();
            return;
        }
        PrivacyPolicy?.SetActive(true);
    }

    public void privacyAgree()
    {
        if (IsLoading) return;
        Prefs.SetInt(PrefKeys.PrivacyAccepted, 1);
        BeginMenu();
        PrivacyPolicy?.SetActive(false);
    }

    public void PrivacyPolicyLink() => Runtime.Application.OpenUrl(OutwardLinks.PrivacyPolicy);

    private void BeginMenu()
    {
        if (IsLoading) return;
        _menuRoutine = StartRoutine(LoadContent(SceneIndex.Menu));
    }

    /// <summary>Waits <see cref="startDelay"/> seconds of real time, asks for the app-open ad and loads the menu. The argument is ignored.</summary>
    internal IEnumerator LoadContent(int id)
    {
        _ = id;
        loadingPanelAnimator?.SetActive(true);
        yield return new WaitForSecondsRealtime(startDelay);
        AdManager.instance?.ShowAppOpen();
        Runtime.Scenes.LoadScene(SceneIndex.Menu);
    }
}
