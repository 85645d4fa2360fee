using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Diagnostics;
using CityHaul.Packages.Vehicles;

namespace CityHaul.Game.Gameplay.Levels;

/// <summary>
/// The player's vehicles of a level scene made ahead of it, one a frame behind the loading bar (the first of
/// them wakes a lot of code, more than a frame's worth at the switch): made inactive and kept across the
/// switch, then handed to the scene's build in the catalogue's order, where they wake as if built there.
/// </summary>
public sealed class PreparedVehicles
{
    private readonly List<GameObject> _made = [];

    public PreparedVehicles(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    /// <summary>
    /// Makes a vehicle once on a worker, in a runtime of its own that is thrown away, so the code and types a
    /// vehicle needs are loaded off the main thread before the first real one is made. Faults are only logged:
    /// the real vehicles are made either way.
    /// </summary>
    public static Task WarmUpCode(VehicleCatalogue catalogue) => Task.Run(() =>
    {
        try
        {
            using var scratch = new Runtime();
            foreach (var template in catalogue.vehicles) template.Instantiate(scratch, Vector3.Zero, Quaternion.Identity, active: false);
        }
        catch (Exception e) { Log.Warning($"Vehicle warm-up on a worker failed: {e.Message}"); }
    });

    /// <summary>Makes every catalogue vehicle at the pose, yielding after each.</summary>
    public IEnumerable<float> Make(VehicleCatalogue catalogue, Vector3 position, Quaternion rotation)
    {
        var templates = catalogue.vehicles;
        for (int i = 0; i < templates.Count; i++)
        {
            var vehicle = templates[i].Instantiate(Runtime, position, rotation, active: false);
            vehicle.IsPersistent = true;
            _made.Add(vehicle);
            yield return (i + 1f) / templates.Count;
        }
    }

    /// <summary>Whether every vehicle of <paramref name="catalogue"/> was made, in this runtime.</summary>
    public bool IsCompleteFor(Runtime runtime, VehicleCatalogue catalogue) =>
        runtime == Runtime && _made.Count == catalogue.vehicles.Count && _made.TrueForAll(v => !v.IsDestroyed);

    /// <summary>Hands the vehicles to the scene being built (switched on there), in the order they were made.</summary>
    public IReadOnlyList<GameObject> Adopt()
    {
        foreach (var vehicle in _made) Runtime.Objects.AdoptIntoScene(vehicle);
        return _made;
    }

    /// <summary>Drops vehicles no scene will use.</summary>
    public void Discard()
    {
        foreach (var vehicle in _made)
            if (!vehicle.IsDestroyed) vehicle.Destroy();
        _made.Clear();
    }
}
