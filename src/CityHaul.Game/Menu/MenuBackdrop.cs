using CityHaul.Engine;
using CityHaul.Engine.Rendering;
using CityHaul.Game.Worlds;
using CityHaul.Game.Worlds.City;

namespace CityHaul.Game.Menu;

/// <summary>
/// The menu's city backdrop, made a step a frame from the menu's second frame on: the menu's screens take input
/// from the first frame (drawn over a plain clear, no 3D pass yet), and the sky and then the city fill in behind
/// them over the next frames. Once whole it joins the menu scene
/// under <see cref="holder"/>, and the rig's focus and the turntable move to their places in it. It waits while
/// another scene is loading; leaving the menu before it is whole drops the half-made map (it is kept out of play,
/// across the switch, until it is whole).
/// </summary>
public sealed class MenuBackdrop : Component
{
    /// <summary>The stage's city object: the finished map goes under it.</summary>
    public Transform? holder;
    /// <summary>What the rig circles: moved to the middle of the map.</summary>
    public Transform? cityFocus;
    /// <summary>The vehicle screen's turntable: moved to the player's start.</summary>
    public Transform? turntable;
    /// <summary>The menu's camera, switched on with the first step: the first frame draws the screens over a plain clear.</summary>
    public Camera? view;
    public CityMapOptions options = new() { DistantScenery = true };

    private MapPreparation<CityMap>? _preparation;
    private bool _firstFrameSeen;

    /// <summary>The finished map, or null while it is being made.</summary>
    public CityMap? Map { get; private set; }

    /// <summary>Called once with the map, the frame it is finished.</summary>
    public event Action<CityMap>? Finished;

    protected override void Update()
    {
        // Nor while the menu is on its way out: the next scene's load has the frames.
        if (Map != null || Runtime.Scenes.IsLoading) return;
        // The first frame shows the screens alone, so the menu answers as soon as the window does.
        if (!_firstFrameSeen)
        {
            _firstFrameSeen = true;
            return;
        }
        if (view != null) view.Enabled = true;
        _preparation ??= CityMapBuilder.Prepare(Runtime, options);
        if (_preparation.Step()) return;
        Finish(_preparation.Adopt());
    }

    private void Finish(CityMap map)
    {
        Map = map;
        _preparation = null;
        if (holder != null) map.Root.Transform.SetParent(holder, worldPositionStays: false);
        if (cityFocus != null) cityFocus.Position = ((map.Min + map.Max) * 0.5f) with { Y = 0f };
        var start = map.Landmarks.PlayerStart;
        turntable?.SetPositionAndRotation(start.Position, start.Rotation);
        Finished?.Invoke(map);
    }

    protected override void OnDestroy()
    {
        // A map still being made lives outside the scene, so it would outlive the menu.
        _preparation?.Discard();
        _preparation = null;
    }
}
