using CityHaul.Engine;
using CityHaul.Engine.Rendering;
using CityHaul.Engine.Storage;
using CityHaul.Game.App;
using CityHaul.Game.Scenes;

namespace CityHaul.Tests.City;

/// <summary>The city loaded behind the loading bar: its map made a step a frame, the same city as a direct load.</summary>
public sealed class CityLoadTests
{
    private static Runtime NewRuntime()
    {
        var rt = new Runtime(new MemoryPreferenceStore());
        rt.Application.IsHeadless = true;
        GameSetup.Configure(rt, new GameOptions { StartScene = SceneIndex.City, Level = 0, Vehicle = 0, Headless = true });
        return rt;
    }

    private static (int Renderers, long Triangles, int Roots) Scenery(Runtime rt)
    {
        var map = CityScene.Last!.Map;
        var renderers = new List<MeshRenderer>();
        map.Root.GetComponentsInChildren(renderers, includeInactive: true);
        return (renderers.Count, renderers.Sum(r => (long)(r.Mesh?.TriangleCount ?? 0)), rt.Objects.Roots.Count(r => r.Name == "CityMap"));
    }

    [Fact]
    public void An_asynchronous_load_makes_the_map_over_many_frames_and_gives_the_same_city_as_a_direct_load()
    {
        using var direct = NewRuntime();
        direct.Scenes.LoadScene(SceneIndex.City);
        var expected = Scenery(direct);

        using var rt = NewRuntime();
        rt.Scenes.LoadScene(SceneIndex.Menu);
        var load = rt.Scenes.LoadSceneAsync(SceneIndex.City);
        var progress = new List<float>();
        // The warm-up's share of a frame is wall time: a slow machine takes more frames (one slice a frame at worst).
        for (int i = 0; i < 2000 && !load.IsDone; i++)
        {
            rt.Step(1 / 60.0);
            if (!load.IsDone) progress.Add(load.Progress);
            // While it is made, the map (kept across the switch) is out of play: nothing of it is drawn in the menu.
            if (!load.IsDone) Assert.DoesNotContain(rt.Render.Renderers, r => r.Transform.Root.GameObject.IsPersistent && r.Transform.Root.GameObject.Name == "CityMap");
        }
        Assert.True(load.IsDone);
        Assert.Equal(SceneIndex.City, rt.Scenes.ActiveSceneIndex);
        Assert.True(progress.Distinct().Count() >= 8, $"the bar moved through {progress.Distinct().Count()} values");
        Assert.Equal(progress.OrderBy(p => p), progress);

        var city = CityScene.Last!.Map;
        Assert.Same(rt, city.Root.Runtime);
        Assert.True(city.Root.ActiveInHierarchy);
        Assert.False(city.Root.IsPersistent);
        Assert.Equal(expected, Scenery(rt));
        // Drawn once in the city: the renderers are live.
        Assert.Contains(rt.Render.Renderers, r => r.Transform.Root == city.Root.Transform);
    }

    [Fact]
    public void A_load_that_gives_way_to_another_leaves_no_half_made_map_behind()
    {
        using var rt = NewRuntime();
        rt.Scenes.LoadScene(SceneIndex.Menu);
        rt.Scenes.LoadSceneAsync(SceneIndex.City);
        rt.StepFrames(4); // part of the map made
        rt.Scenes.LoadScene(SceneIndex.City); // a direct load takes over
        rt.StepFrames(2);
        Assert.Single(rt.Objects.Roots, r => r.Name == "CityMap");
        Assert.True(CityScene.Last!.Map.Root.ActiveInHierarchy);
    }
}
