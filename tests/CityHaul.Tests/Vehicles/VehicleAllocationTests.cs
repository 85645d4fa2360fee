/*
 * Measures the managed memory allocated while a player car and a spraying fire truck drive
 * together with the camera, controls, UI, audio and effects running. The scene is built and warmed
 * up first, so that one-time setup is not counted. Three windows of 200 frames are then measured
 * on the current thread, and the smallest must be exactly zero.
 */
using System.Numerics;
using CityHaul.Engine.Audio;
using CityHaul.Engine.Effects;
using CityHaul.Engine.Input;
using CityHaul.Engine.Rendering;
using CityHaul.Engine.UI;
using CityHaul.Packages.Cameras;
using CityHaul.Packages.Vehicles;

namespace CityHaul.Tests.Vehicles;

public class VehicleAllocationTests
{
    [Fact]
    public void Driving_with_the_camera_controls_sounds_and_a_spraying_fire_truck_allocates_nothing_in_steady_frames()
    {
        using var w = new DrivingWorld();
        var rt = w.Rt;
        rt.Application.ScreenWidth = 1280;
        rt.Application.ScreenHeight = 720;
        rt.AddSystem(new UiSystem(rt));
        rt.AddSystem(new AudioSystem(new NullAudioBackend()));
        rt.AddSystem(new EffectsSystem());
        DrivingControls.Create(rt);
        var cam = rt.CreateObject("camera");
        cam.AddComponent<Camera>();
        var car = w.Kit.Spawn(DrivingWorld.Catalogue.vehicles[0], Vector3.Zero, Quaternion.Identity, true, true, true);
        cam.AddComponent<FollowCamera>().SetTarget(car.Transform);
        var truck = w.Kit.Spawn(DrivingWorld.Catalogue.fireTruck, new Vector3(12f, 0f, 0f), Quaternion.Identity, false, false, true);
        truck.SetBotInput(0.6f, 0f, 0.3f, false);
        truck.GetComponent<WaterCannon>()!.SprayOverride = true;
        rt.Input.SetKey(Key.W, true);
        rt.Input.SetKey(Key.D, true);

        // Plays the host's part: a new input frame, a moving mouse, then one step. The mouse
        // position changes each frame so that code reacting to pointer movement is measured as
        // well.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                rt.Input.BeginFrame();
                rt.Input.SetMousePosition(new Vector2(640f + (i % 50), 300f));
                rt.Step(DrivingWorld.FrameTime);
            }
        }
        // Five seconds of warm-up let caches and buffers fill and both vehicles gather speed
        // before counting starts.
        Frames(300);
        // The least of three windows: one-off runtime work on a loaded machine (a method compiled late)
        // lands in one window, a real per-frame allocation in all three.
        long allocated = long.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frames(200);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // Guards against an empty result: parked vehicles could also allocate nothing.
        Assert.True(car.SpeedKmh > 10f && truck.SpeedKmh > 5f, "both are moving");
        Assert.Equal(0, allocated);
    }
}
