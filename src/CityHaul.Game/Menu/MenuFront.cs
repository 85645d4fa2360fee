using CityHaul.Engine;
using CityHaul.Game.App;

namespace CityHaul.Game.Menu;

/// <summary>The menu's front: starts the city through the loading routine.</summary>
public sealed class MenuFront : Component
{
    public GameObject? loadingPanel;

    public void Drive()
    {
        // City mode, as the mode screen will store it.
        if (PrefManager.instance != null) PrefManager.instance.SElectedMode = PrefKeys.ModeCity;
        StartRoutine(SceneLoader.LoadContent(Runtime, loadingPanel, null, SceneIndex.City));
    }
}
