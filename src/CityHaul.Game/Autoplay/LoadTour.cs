using CityHaul.Engine;
using CityHaul.Engine.Diagnostics;
using CityHaul.Game.App;
using CityHaul.Game.Gameplay.Levels;
using CityHaul.Game.Menu;

namespace CityHaul.Game.Autoplay;

/// <summary>
/// Loads scene after scene through the game's own loading screens, as the buttons do: menu to city, the city
/// again (Next, Retry), back to the menu, menu to off-road, the off-road scene again; then quits. Each load
/// starts once the scene before has run <see cref="SettleFrames"/> live frames. With the window's frame
/// figures it shows what every kind of load costs a frame.
/// </summary>
public sealed class LoadTour : Component
{
    private static readonly (int To, string Name)[] Legs =
    [
        (SceneIndex.City, "menu -> city"),
        (SceneIndex.City, "city -> city"),
        (SceneIndex.Menu, "city -> menu"),
        (SceneIndex.OffRoad, "menu -> off-road"),
        (SceneIndex.OffRoad, "off-road -> off-road"),
    ];

    /// <summary>Live frames each scene runs before the next load is asked for.</summary>
    public int SettleFrames = 90;

    private int _leg = -1;
    private int _frames;

    /// <summary>Loads asked for so far.</summary>
    public int Loads => _leg + 1;

    protected override void Update()
    {
        int scene = Runtime.Scenes.ActiveSceneIndex;
        if (scene < SceneIndex.Menu || Runtime.Scenes.IsLoading || ++_frames < SettleFrames) return;
        _frames = 0;
        if (++_leg >= Legs.Length)
        {
            Log.Info("Load tour=> done");
            Runtime.Application.Quit();
            return;
        }
        var (to, name) = Legs[_leg];
        Log.Info($"Load tour=> {name}");
        if (scene == SceneIndex.Menu && Runtime.Objects.FindFirst<MenuParent>() is { } menu) menu.StartRoutine(menu.LoadContent(to));
        else if (LiveLevel.Of(Runtime).Screen is { } screen) screen.LoadingScene(to);
        else Runtime.Scenes.LoadSceneAsync(to);
    }
}
