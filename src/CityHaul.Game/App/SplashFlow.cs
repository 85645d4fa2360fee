using CityHaul.Engine;

namespace CityHaul.Game.App;

/// <summary>Loads the menu on the first frame.</summary>
public sealed class SplashFlow : Component
{
    protected override void Start() => Runtime.Scenes.LoadScene(SceneIndex.Menu);
}
