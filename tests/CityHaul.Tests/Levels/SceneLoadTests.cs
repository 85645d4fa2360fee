using CityHaul.Engine;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Rendering;
using CityHaul.Engine.Storage;
using CityHaul.Game.App;
using CityHaul.Game.Gameplay.Levels;
using CityHaul.Tests.Game;

namespace CityHaul.Tests.Levels;

/// <summary>
/// Both level scenes loaded as the buttons load them (from the menu, and again from themselves): made over
/// frames, warmed up behind the loading curtain, and live in the same state as a direct load. With the other
/// tests of the game's services: a run in parallel with them could find their services in the statics.
/// </summary>
[Collection(SingletonCollection.Name)]
public sealed class SceneLoadTests
{
    private static Runtime NewRuntime(int scene)
    {
        var rt = new Runtime(new MemoryPreferenceStore());
        rt.Application.IsHeadless = true;
        rt.AddSystem(new PhysicsSystem(rt));
        GameSetup.Configure(rt, new GameOptions { StartScene = scene, Level = 0, Vehicle = 0, Headless = true });
        return rt;
    }

    // From the runtime itself: other tests build scenes at the same time, so the scenes' static "last built" may be theirs.
    private static GameObject MapRoot(Runtime rt, int scene) =>
        rt.Objects.Roots.Single(r => r.Name == (scene == SceneIndex.City ? "CityMap" : "Country") && !r.IsDestroyed);

    /// <summary>What a level starts with: the map's meshes, the bodies in the world, the player's vehicle.</summary>
    private static (string Scene, System.Numerics.Vector3 Player) State(Runtime rt, int scene)
    {
        var renderers = new List<MeshRenderer>();
        MapRoot(rt, scene).GetComponentsInChildren(renderers, includeInactive: true);
        var physics = rt.GetSystem<PhysicsSystem>()!;
        var player = LiveLevel.Of(rt).Controller!.playerVehicle;
        var p = player?.Transform.Position ?? default;
        long triangles = renderers.Sum(r => (long)(r.Mesh?.TriangleCount ?? 0));
        int maps = rt.Objects.Roots.Count(r => r.Name == MapRoot(rt, scene).Name);
        return (FormattableString.Invariant(
            $"renderers {renderers.Count}, triangles {triangles}, bodies {physics.BodyCount}, player {player?.GameObject.Name}, maps {maps}"), p);
    }

    [Theory]
    [InlineData(SceneIndex.City, SceneIndex.Menu)]
    [InlineData(SceneIndex.City, SceneIndex.City)]
    [InlineData(SceneIndex.OffRoad, SceneIndex.Menu)]
    [InlineData(SceneIndex.OffRoad, SceneIndex.OffRoad)]
    public void A_level_scene_loaded_behind_the_bar_goes_live_as_a_direct_load_would(int scene, int from)
    {
        const int LiveFrames = 30;
        using var direct = NewRuntime(scene);
        direct.Scenes.LoadScene(scene);
        direct.StepFrames(LiveFrames);
        var expected = State(direct, scene);

        using var rt = NewRuntime(scene);
        rt.Scenes.LoadScene(from);
        rt.StepFrames(30);
        var load = rt.Scenes.LoadSceneAsync(scene);
        var curtain = rt.Objects.Roots.Single(r => r.Name == "LoadingCurtain").GetComponent<LoadingCurtain>()!;
        int preparing = 0, warming = 0;
        var bar = new List<float>();
        for (int i = 0; i < 2000 && !load.IsDone; i++) // warm-up frames depend on the machine's speed
        {
            rt.Step(1 / 60.0);
            if (load.IsWarmingUp)
            {
                warming++;
                // The curtain is up with the bar past where the old scene's stopped, and not yet full.
                Assert.True(curtain.panel!.ActiveInHierarchy);
                bar.Add(curtain.bar!.Value);
                Assert.InRange(curtain.bar.Value, SceneLoad.PreparedProgress / 0.9f, 0.999f);
            }
            else if (!load.IsDone) preparing++;
        }
        Assert.True(load.IsDone);
        Assert.True(preparing >= 8, $"the map was made over {preparing} frames");
        Assert.True(warming >= 1);
        Assert.Equal(bar.OrderBy(v => v), bar);
        Assert.False(curtain.panel!.ActiveInHierarchy);
        Assert.Equal(1f, curtain.bar!.Value);
        Assert.False(MapRoot(rt, scene).IsPersistent);

        rt.StepFrames(LiveFrames);
        var live = State(rt, scene);
        Assert.Equal(expected.Scene, live.Scene);
        // Settled where a direct load settles it (the physics clock's carry from the scene before may differ by a step).
        Assert.True(System.Numerics.Vector3.Distance(expected.Player, live.Player) < 0.05f, $"player at {live.Player}, direct load {expected.Player}");
    }
}
