/*
 * Gives scene builders shared helpers that each create a new object on the given runtime and
 * return a component added to it, keeping nothing between calls.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Rendering;
using CityHaul.Game.App;
using CityHaul.Game.Worlds;

namespace CityHaul.Game.Scenes;

/// <summary>Pieces most scenes carry.</summary>
public static class SceneSupport
{
    /// <summary>The progress accessor every scene after the splash holds.</summary>
    public static PrefManager AddPrefManager(Runtime rt) => rt.CreateObject("PrefManager").AddComponent<PrefManager>();

    /// <summary>
    /// Puts the orbit and the camera on one object and returns the Camera; its field of view starts
    /// at 55, so a caller wanting another sets it on the result.
    /// </summary>
    public static Camera AddOrbitCamera(Runtime rt, Vector3 center, float radius, float height, float degreesPerSecond)
    {
        var go = rt.CreateObject("Main Camera");
        go.AddComponent<OrbitCamera>(o =>
        {
            o.center = center;
            o.radius = radius;
            o.height = height;
            o.degreesPerSecond = degreesPerSecond;
        });
        return go.AddComponent<Camera>(c => c.FieldOfView = 55f);
    }
}
