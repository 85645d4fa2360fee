using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Physics;
using CityHaul.Packages.Traffic;

namespace CityHaul.Tests.Traffic;

/// <summary>A runtime with physics, a ground slab, a road grid and a traffic manager; the player is a box.</summary>
internal sealed class TrafficRig : IDisposable
{
    public const double Dt = 1 / 60.0;
    public const float LaneOffset = 1.75f;

    public Runtime Rt { get; } = new();
    public PhysicsSystem Physics { get; }
    public LaneGraph Graph { get; }
    public TrafficManager Traffic { get; }
    public GameObject Player { get; }

    /// <summary>Roads every <paramref name="block"/> metres, <paramref name="blocks"/> blocks each way, with stubs past the outer roads.</summary>
    public static LaneGraph Grid(int blocks, float block = 60f, float stub = 30f)
    {
        var roads = new float[blocks + 1];
        for (int i = 0; i <= blocks; i++) roads[i] = i * block;
        return LaneGraph.FromRoadGrid(roads, roads, -stub, blocks * block + stub, -stub, blocks * block + stub, LaneOffset, 8f, 13.9f);
    }

    public TrafficRig(LaneGraph graph, Vector3 playerAt, Action<TrafficManager>? configure = null, bool dynamicPlayer = false)
    {
        Physics = Rt.AddSystem(new PhysicsSystem(Rt));
        Graph = graph;
        var ground = Rt.CreateObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(4000, 1, 4000));

        Player = Rt.CreateObject("player");
        Player.Tag = "Player";
        Player.Transform.Position = playerAt;
        Player.AddComponent<BoxCollider>(b => b.Size = new Vector3(2f, 1.5f, 4.6f));
        Player.AddComponent<Rigidbody>(b => { b.Mass = 1500f; b.IsKinematic = !dynamicPlayer; });

        var player = Player.Transform;
        Traffic = Rt.CreateObject("traffic").AddComponent<TrafficManager>(t =>
        {
            t.Graph = graph;
            t.PlayerProvider = () => player;
            configure?.Invoke(t);
        });
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Rt.Step(Dt);
    }

    public static int Seconds(double s) => (int)Math.Round(s / Dt);

    /// <summary>Gap between a car's front bumper and the player's rear, along the car's heading.</summary>
    public float GapToPlayer(TrafficCar car) =>
        Vector3.Dot(Player.Transform.Position - car.Transform.Position, car.Transform.Forward) - Traffic.carSize.Z / 2f - 2.3f;

    public void Dispose() => Rt.Dispose();
}
