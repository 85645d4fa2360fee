using System.Numerics;
using CityHaul.Engine;
using CityHaul.Game.Gameplay.Levels;
using CityHaul.Game.Worlds.City;
using CityHaul.Game.Worlds.OffRoad;

namespace CityHaul.Game.Gameplay.OffRoad.Levels;

/// <summary>The level kit with the country and the off-road controllers, and the pieces haulage levels share.</summary>
public sealed class OffRoadLevelKit : LevelKit
{
    public OffRoadLevelKit(Runtime runtime, CountryMap country, CitySkies skies, TransportManager tm, OffRoad_UIManager ui, int index, GameObject activity)
        : base(runtime, tm, ui, index, activity)
    {
        Country = country;
        Skies = skies;
        Tm = tm;
        Ui = ui;
    }

    public CountryMap Country { get; }
    public CitySkies Skies { get; }
    public TransportManager Tm { get; }
    public OffRoad_UIManager Ui { get; }

    public City.Activity ActivityComponent => Activity.GetComponent<City.Activity>()!;

    /// <summary>A marker the level puts the vehicle on when it starts (through the controller's <c>setPostion</c>).</summary>
    public Transform StartMarker(Landmark at)
    {
        var marker = Runtime.CreateObject("StartMarker", Activity.Transform);
        marker.Transform.SetPositionAndRotation(at.Position + new Vector3(0, 0.6f, 0), at.Rotation);
        return marker.Transform;
    }

    /// <summary>A start marker on a track point, facing the next point.</summary>
    public Transform StartMarker(IReadOnlyList<Vector3> route)
    {
        var dir = route[1] - route[0];
        return StartMarker(new Landmark("Start", route[0], Landmark.HeadingOf(dir)));
    }

    /// <summary>A load on the vehicle from the level's start; losing it fails the level.</summary>
    public HaulLoad Load(LoadKind kind, int pieces)
    {
        var go = Runtime.CreateObject("Load", Activity.Transform, active: false);
        var load = go.AddComponent<HaulLoad>(h => { h.kind = kind; h.pieces = pieces; });
        load.lost.Bind(Ui.LevelFailed);
        return load;
    }
}
