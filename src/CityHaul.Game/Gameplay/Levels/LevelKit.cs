using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Rendering;
using CityHaul.Game.Gameplay.City;
using CityHaul.Packages.Minimap;

namespace CityHaul.Game.Gameplay.Levels;

/// <summary>
/// Building blocks for either mode's levels, all made of the generic level objects: checkpoints (a trigger
/// volume with a beacon and a minimap marker), timers, and the completion that ends a level once.
/// </summary>
public class LevelKit
{
    public static readonly Color BeaconColor = new(1f, 0.75f, 0.15f, 0.45f);
    private static readonly Mesh BeaconMesh = MakeBeacon();

    public LevelKit(Runtime runtime, ILevelController controller, LevelScreen screen, int index, GameObject activity)
    {
        Runtime = runtime;
        Controller = controller;
        Screen = screen;
        Index = index;
        Activity = activity;
    }

    public Runtime Runtime { get; }
    public ILevelController Controller { get; }
    public LevelScreen Screen { get; }
    public int Index { get; }
    /// <summary>The level's activity object; everything the level makes hangs under it.</summary>
    public GameObject Activity { get; }

    private Minimap? Minimap => Controller.miniMap;

    // Sized for a long chain of checkpoints, so reaching one mid-drive does not grow it.
    private readonly HashSet<GameObject> _reached = new(32);

    /// <summary>Whether the player has driven into <paramref name="checkpoint"/> (made by <see cref="Checkpoint"/>).</summary>
    public bool Reached(GameObject checkpoint) => _reached.Contains(checkpoint);

    /// <summary>
    /// A checkpoint at <paramref name="position"/>: inactive until switched on; while active it shows a beacon and a
    /// minimap marker, and when the player drives in it runs <paramref name="reached"/> once and switches itself off.
    /// </summary>
    public GameObject Checkpoint(string name, Vector3 position, float size, Action reached, bool active = false)
    {
        var go = Runtime.CreateObject(name, Activity.Transform, active);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(size, 4f, size); b.Center = new Vector3(0, 2f, 0); });
        var beacon = Runtime.CreateObject("Beacon", go.Transform);
        beacon.AddComponent<MeshRenderer>(r => { r.Mesh = BeaconMesh; r.Material = new Material(BeaconColor, "beacon") { Unlit = true }; });
        beacon.AddComponent<Rotator>(r => { r.speed = 45f; r.iscamera = true; });
        // Made ahead: a checkpoint switched on mid-drive files its beacon and shows its marker without garbage.
        go.AddComponent<MarkerWhileActive>(m => m.map = Minimap).MakeMarker();
        Runtime.Render.Index.Reserve(position - new Vector3(size), position + new Vector3(size));
        var trigger = go.AddComponent<Trigger>(t => t.TagName = "Player");
        trigger.Enter_Event.Bind(() =>
        {
            if (!go.ActiveSelf) return;
            go.SetActive(false);
            _reached.Add(go);
            reached();
        });
        return go;
    }

    /// <summary>A countdown for the level (fails it through the screen controller at zero); returns its object.</summary>
    public LevelTimer Timer(float seconds)
    {
        var go = Runtime.CreateObject("Timer", Activity.Transform, active: false);
        return go.AddComponent<LevelTimer>(t => t.totalTime = seconds);
    }

    /// <summary>
    /// Wins the level exactly once: the timer stops and the completion trigger is spent, then
    /// <see cref="LevelScreen.LevelComplete"/>. Nothing wins after the level has already ended.
    /// </summary>
    public Action Complete(LevelTimer? timer)
    {
        bool done = false;
        return () =>
        {
            if (done || Screen.ResultShown) return;
            done = true;
            if (timer != null) timer.GameObject.SetActive(false);
            Screen.LevelComplete();
        };
    }

    /// <summary>Shows the level's objective line on the level screen.</summary>
    public void ShowObjective(string text) => ObjectiveBoard.Show(Runtime, text);

    private static Mesh MakeBeacon()
    {
        var b = new MeshBuilder();
        b.Cylinder(new Vector3(0, 6f, 0), Vector3.UnitY, 2.2f, 12f, 16, Color.White);
        b.Cone(new Vector3(0, 13.5f, 0) + new Vector3(0, 1.5f, 0), 1.4f, -3f, 8, Color.White);
        return b.Build("beacon");
    }
}
