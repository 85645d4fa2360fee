using System.Numerics;
using CityHaul.Engine;
using CityHaul.Game.App;

namespace CityHaul.Game.Scenes;

/// <summary>Scene 2: the city.</summary>
public sealed class CityScene : ISceneDefinition
{
    public string Name => "City";

    public IEnumerable<float> Prepare(Runtime runtime)
    {
        // Meshes are cheap for now; still give the loading bar a few honest steps.
        yield return 0.5f;
        yield return 1f;
    }

    public void Build(Runtime rt)
    {
        SceneSupport.AddPrefManager(rt);
        CityBlockPreview.Build(rt);
        SceneSupport.AddOrbitCamera(rt, Vector3.Zero, 120f, 55f, 6f);
    }
}

/// <summary>Scene 3: the off-road country.</summary>
public sealed class OffRoadScene : ISceneDefinition
{
    public string Name => "OffRoad";

    public void Build(Runtime rt)
    {
        SceneSupport.AddPrefManager(rt);
        CityBlockPreview.Build(rt, seed: 11);
        SceneSupport.AddOrbitCamera(rt, Vector3.Zero, 130f, 60f, 5f);
    }
}
