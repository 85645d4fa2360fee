/*
 * Turns a vehicle template into a tree of game objects. Build creates an inactive root, hangs
 * doors, body, lights, wheels and sound sources under it, then adds the rigid body, colliders and
 * scripts to the root itself, handing them the parts made earlier; activation comes last.
 * BuildDisplay repeats just the visual half, so a change to a mesh, shadow or wheel position
 * usually has to be made in both methods. The static materials are shared by all vehicles, while
 * tail lights and beacons get new ones for each vehicle.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Animation;
using CityHaul.Engine.Audio;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Rendering;

namespace CityHaul.Packages.Vehicles;

/// <summary>Puts a vehicle together from its template: objects, physics, controller, model, lights and sounds.</summary>
internal static class VehicleAssembly
{
    public const string PlayerTag = "Player";
    public const string OpenParameter = "open";

    /// <summary>
    /// One instance serves every vehicle and display piece, so changing a property of these three
    /// materials at run time would show on all of them.
    /// </summary>
    private static readonly Material Paint = new(Color.White, "vehicle paint") { Specular = 0.35f };
    private static readonly Material Rubber = new(Color.White, "vehicle wheel") { Specular = 0.05f };
    private static readonly Material Headlamp = new(Color.White, "vehicle headlights") { Emission = new Color(0.9f, 0.88f, 0.75f) };

    public static GameObject Build(VehicleTemplate t, Runtime runtime, Vector3 position, Quaternion rotation, bool active)
    {
        var model = t.Model;
        // Stays inactive until the last step, so that nothing under it runs while wheels,
        // materials and sounds are still missing.
        var root = runtime.CreateObject(t.Name, null, active: false);
        root.Tag = PlayerTag;
        root.Transform.SetPositionAndRotation(position, rotation);
        var rt = root.Transform;

        // First child: what "open" opens (level content finds it by its place).
        var opener = runtime.CreateObject(model.Doors.Count == 1 ? model.Doors[0].Name : "Doors", rt);
        var animator = opener.AddComponent<Animator>();
        foreach (var d in model.Doors)
        {
            var part = runtime.CreateObject(d.Name + " Panel", opener.Transform);
            part.Transform.LocalPosition = d.Pivot;
            part.AddComponent<MeshRenderer>(r => { r.Mesh = d.Mesh; r.Material = Paint; });
            // The closed pose names a scale only when the open pose has one, so both ends of the
            // motion agree on whether scale is animated.
            var closed = new Pose(d.Pivot, Quaternion.Identity, d.Open.Scale is null ? null : Vector3.One);
            // Open.Position is an offset from the pivot, not a place of its own: a pivot at height
            // 1 with an offset of 0.5 opens to height 1.5.
            var open = new Pose(d.Pivot + d.Open.Position, d.Open.Rotation, d.Open.Scale);
            // All panels listen to the same parameter on one animator, so they open and close
            // together.
            animator.AddBoolMotion(OpenParameter, part.Transform, closed, open, 1.1f);
        }

        var body = runtime.CreateObject("Body", rt);
        body.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = model.Body;
            r.Material = Paint;
            r.BlobShadow = true;
            r.BlobShadowRadius = t.Width * 0.62f;
        });
        // Long vehicles: the lights hang at the ends and carry the shadows of the front and back.
        bool ends = VehicleModels.IsLong(t);
        // A 2.5 wide vehicle gets 1.5 here. Short vehicles are given the radius too, but with
        // BlobShadow off.
        float endShadow = t.Width * 0.6f;
        var head = runtime.CreateObject("Headlights", rt);
        head.Transform.LocalPosition = model.HeadlightsOrigin;
        head.AddComponent<MeshRenderer>(r => { r.Mesh = model.Headlights; r.Material = Headlamp; r.BlobShadow = ends; r.BlobShadowRadius = endShadow; });
        // Lights the road ahead under a dark sky.
        head.AddComponent<SpotLight>(l => { l.Range = Math.Max(24f, t.Width * 14f); l.Angle = 55f; l.Intensity = 0.6f; });
        // Made anew for each vehicle because the controller receives it below; through a shared
        // one, a change for one vehicle would show on the others.
        var tailMaterial = new Material(Color.White, "vehicle tail lights") { Emission = VehicleController.TailDim };
        var tail = runtime.CreateObject("Tail Lights", rt);
        tail.Transform.LocalPosition = model.TailLightsOrigin;
        tail.AddComponent<MeshRenderer>(r => { r.Mesh = model.TailLights; r.Material = tailMaterial; r.BlobShadow = ends; r.BlobShadowRadius = endShadow; });
        // Stays null for a model without beacons, and the controller is then handed null.
        Material? beaconMaterial = null;
        if (model.Beacons != null)
        {
            beaconMaterial = new Material(Color.White, "vehicle beacons") { Emission = new Color(0.1f, 0.2f, 0.6f) };
            runtime.CreateObject("Beacons", rt).AddComponent<MeshRenderer>(r => { r.Mesh = model.Beacons; r.Material = beaconMaterial; });
        }

        var wheels = t.MakeWheels();
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            var go = runtime.CreateObject(WheelName(i, wheels.Count), rt);
            // Starts the wheel where the settled spring would hold it: a RestLength of 0.3 and a
            // Sag of 0.4 lift it by 0.12. Once running, VehicleChassis replaces the lift with the
            // measured compression.
            go.Transform.LocalPosition = w.LocalPosition + new Vector3(0f, w.RestLength * t.Sag, 0f);
            go.AddComponent<MeshRenderer>(r => { r.Mesh = model.Wheel; r.Material = Rubber; r.BlobShadow = true; r.BlobShadowRadius = t.WheelRadius * 1.3f; });
            // VehicleChassis moves and spins the wheel through this reference and skips a wheel
            // that has none.
            w.Visual = go.Transform;
        }

        root.AddComponent<Rigidbody>(b =>
        {
            b.Mass = t.Mass;
            // The nose points along negative Z, so a negative CenterOfMassZ moves the weight
            // toward the front.
            b.CenterOfMass = new Vector3(0f, t.CenterOfMassHeight, t.CenterOfMassZ);
            b.AngularDrag = 0.1f;
        });
        // The boxes only cover the body. The wheels have no colliders: the controller finds the
        // ground with rays and applies the tyre forces itself, so this friction plays no part in
        // tyre grip.
        foreach (var (center, size) in model.Colliders)
            root.AddComponent<BoxCollider>(c => { c.Center = center; c.Size = size; c.Friction = 0.15f; });

        var engineSound = runtime.CreateObject("Engine Sound", rt).AddComponent<AudioSource>(s =>
        {
            VehicleSource(s, 8f, 70f);
            s.Clip = VehicleSounds.EngineLoop;
            s.Loop = true;
            s.Volume = 0.35f;
        });
        var engineLoad = runtime.CreateObject("Engine Load Sound", rt).AddComponent<AudioSource>(s =>
        {
            VehicleSource(s, 8f, 80f);
            s.Clip = VehicleSounds.EngineLoad;
            s.Loop = true;
            // Silent at first; the controller gets this source next to the plain engine loop.
            s.Volume = 0f;
        });
        // No clip is set on the source: the controller gets it separately as HornClip. The impact
        // source below works the same way through VehicleSoundFx.
        var horn = runtime.CreateObject("Horn", rt).AddComponent<AudioSource>(s => VehicleSource(s, 12f, 150f));
        var tyres = runtime.CreateObject("Tyre Sound", rt).AddComponent<AudioSource>(s =>
        {
            VehicleSource(s, 6f, 60f);
            s.Clip = VehicleSounds.TyreSqueal;
            s.Loop = true;
        });
        var impacts = runtime.CreateObject("Impact Sound", rt).AddComponent<AudioSource>(s => VehicleSource(s, 8f, 90f));

        root.AddComponent<VehicleController>(c =>
        {
            // These are the same wheel objects whose Visual was set above, so the loop that builds
            // the wheels has to run first.
            c.Wheels.AddRange(wheels);
            c.Tuning = t.Tuning;
            c.Size = new Vector3(t.Width, t.Height, t.Length);
            c.EngineSound = engineSound;
            c.EngineLoadSound = engineLoad;
            c.HornSource = horn;
            c.HornClip = VehicleSounds.Horn;
            c.TailLightMaterial = tailMaterial;
            c.BeaconMaterial = beaconMaterial;
        });
        // Looks up the controller on this same object and runs its physics step. Without it the
        // vehicle has no suspension, tyres or brakes, even with the controller enabled.
        root.AddComponent<VehicleChassis>();
        root.AddComponent<VehicleSoundFx>(f =>
        {
            f.TyreSource = tyres;
            f.ImpactSource = impacts;
            f.ImpactClip = VehicleSounds.Impact;
        });
        if (model.Turret != null) WaterCannon.Fit(root, model);

        // Has to stay last. With active false the caller receives a finished but inactive vehicle
        // and switches it on when needed.
        if (active) root.SetActive(true);
        return root;
    }

    /// <summary>A vehicle's sound: placed in the world, started by code, silent while the game is paused.</summary>
    private static void VehicleSource(AudioSource s, float minDistance, float maxDistance)
    {
        s.PlayOnAwake = false;
        s.Spatial = true;
        s.MinDistance = minDistance;
        s.MaxDistance = maxDistance;
        s.PausesWithGame = true;
    }

    /// <summary>The same model without physics, controller or sounds: a showroom piece (the menu's turntable).</summary>
    public static GameObject BuildDisplay(VehicleTemplate t, Runtime runtime, Transform? parent, bool active)
    {
        var model = t.Model;
        var root = runtime.CreateObject(t.Name, parent, active: false);
        var rt = root.Transform;
        // The panels hang straight from the root at their closed position, with no opener object
        // or animator between, so child order differs from Build.
        foreach (var d in model.Doors)
        {
            var part = runtime.CreateObject(d.Name + " Panel", rt);
            part.Transform.LocalPosition = d.Pivot;
            part.AddComponent<MeshRenderer>(r => { r.Mesh = d.Mesh; r.Material = Paint; });
        }
        runtime.CreateObject("Body", rt).AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = model.Body;
            r.Material = Paint;
            r.BlobShadow = true;
            r.BlobShadowRadius = t.Width * 0.62f;
        });
        var head = runtime.CreateObject("Headlights", rt);
        head.Transform.LocalPosition = model.HeadlightsOrigin;
        head.AddComponent<MeshRenderer>(r => { r.Mesh = model.Headlights; r.Material = Headlamp; });
        var tail = runtime.CreateObject("Tail Lights", rt);
        tail.Transform.LocalPosition = model.TailLightsOrigin;
        tail.AddComponent<MeshRenderer>(r => { r.Mesh = model.TailLights; r.Material = new Material(Color.White, "vehicle tail lights") { Emission = VehicleController.TailDim }; });
        if (model.Beacons != null)
            runtime.CreateObject("Beacons", rt).AddComponent<MeshRenderer>(r => { r.Mesh = model.Beacons; r.Material = new Material(Color.White, "vehicle beacons") { Emission = new Color(0.1f, 0.2f, 0.6f) }; });
        // Used only for positions and count. Nothing moves these wheels later, so the sag offset
        // below is their final height.
        var wheels = t.MakeWheels();
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            var go = runtime.CreateObject(WheelName(i, wheels.Count), rt);
            go.Transform.LocalPosition = w.LocalPosition + new Vector3(0f, w.RestLength * t.Sag, 0f);
            go.AddComponent<MeshRenderer>(r => { r.Mesh = model.Wheel; r.Material = Rubber; r.BlobShadow = true; r.BlobShadowRadius = t.WheelRadius * 1.3f; });
        }
        if (active) root.SetActive(true);
        return root;
    }

    /// <summary>
    /// Expects wheels axle by axle from the front, left before right. Of four wheels, index 2 is
    /// "Wheel Rear L"; of six, index 5 is axle 2 and becomes "Wheel Rear 2 R". Rear axles are
    /// numbered only above four wheels.
    /// </summary>
    private static string WheelName(int i, int count)
    {
        string side = i % 2 == 0 ? "L" : "R";
        int axle = i / 2;
        string where = axle == 0 ? "Front" : count > 4 ? "Rear " + axle : "Rear";
        return $"Wheel {where} {side}";
    }
}
