using System.Numerics;
using CityHaul.Engine;
using CityHaul.Game.Worlds;

namespace CityHaul.Game.Scenes;

/// <summary>Scene 3: the off-road country (its levels come with the off-road mode).</summary>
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
