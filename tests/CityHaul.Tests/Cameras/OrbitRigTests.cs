/*
 * Drives an OrbitRig inside a real runtime with made-up mouse input and checks the camera's angle,
 * place and view direction. Each test builds its own Rig, which holds the runtime, the followed
 * vehicle and the camera, and disposes it at the end. Time passes through Frame, one sixtieth of a
 * second a call, so counts of frames in the tests stand for seconds.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Input;
using CityHaul.Packages.Cameras;

namespace CityHaul.Tests.Cameras;

public class OrbitRigTests
{
    private sealed class Rig : IDisposable
    {
        public readonly Runtime Rt = new();
        public readonly OrbitRig Orbit;
        public readonly Transform Subject;

        public Rig()
        {
            Subject = Rt.CreateObject("vehicle").Transform;
            Subject.Position = new Vector3(4f, 0f, -2f);
            Orbit = Rt.CreateObject("view camera").AddComponent<OrbitRig>(o => { o.Follow = Subject; o.Distance = 6f; o.Height = 2f; });
        }

        /// <summary>
        /// The mouse state goes in between BeginFrame and Step, so that the step sees it as this
        /// frame's input.
        /// </summary>
        public void Frame(Vector2 mouse, bool down)
        {
            Rt.Input.BeginFrame();
            Rt.Input.SetMousePosition(mouse);
            Rt.Input.SetMouseButton(MouseButton.Left, down);
            Rt.Step(1 / 60.0);
        }

        public void Dispose() => Rt.Dispose();
    }

    [Fact]
    public void It_circles_the_vehicle_at_its_distance_and_height_looking_at_it_even_when_the_game_is_paused()
    {
        using var r = new Rig();
        r.Orbit.ResumeDelay = 0f;
        r.Rt.Time.TimeScale = 0f;
        r.Frame(Vector2.Zero, false);
        float a0 = r.Orbit.Angle;
        // Sixty frames make one second, so the gain in angle is compared with AutoSpeed itself,
        // within ten percent. With TimeScale at 0, an orbit that ran on scaled time would not move
        // at all.
        for (int i = 0; i < 60; i++) r.Frame(Vector2.Zero, false);
        Assert.InRange(r.Orbit.Angle - a0, r.Orbit.AutoSpeed * 0.9f, r.Orbit.AutoSpeed * 1.1f);
        var offset = r.Orbit.Transform.Position - r.Subject.Position;
        Assert.Equal(2f, offset.Y, 3);
        Assert.Equal(6f, new Vector2(offset.X, offset.Z).Length(), 3);
        var look = Vector3.Normalize(r.Subject.Position + Vector3.UnitY * r.Orbit.LookHeight - r.Orbit.Transform.Position);
        Assert.True(Vector3.Dot(look, r.Orbit.Transform.Forward) > 0.999f);
    }

    [Fact]
    public void Dragging_turns_it_and_the_slow_orbit_waits_a_moment_before_taking_over()
    {
        using var r = new Rig();
        r.Frame(new Vector2(500f, 400f), false);
        float a0 = r.Orbit.Angle;
        // The button goes down where the mouse already rests, so the press itself adds no movement
        // to the drag.
        r.Frame(new Vector2(500f, 400f), true);
        for (int i = 1; i <= 10; i++) r.Frame(new Vector2(500f + i * 10f, 400f), true);
        Assert.True(r.Orbit.IsDragging);
        // Ten moves of 10 pixels take the mouse from 500 to 600, which gives 100 times the
        // sensitivity. Any slow orbit running during the drag would show up as an extra turn.
        Assert.Equal(a0 + 100f * r.Orbit.DragSensitivity, r.Orbit.Angle, 2);
        r.Frame(new Vector2(600f, 400f), false);
        float after = r.Orbit.Angle;
        // One second after the release the angle must still hold; three more seconds must then
        // carry it on by more than 1.
        for (int i = 0; i < 60; i++) r.Frame(new Vector2(600f, 400f), false);
        Assert.Equal(after, r.Orbit.Angle, 3);
        for (int i = 0; i < 180; i++) r.Frame(new Vector2(600f, 400f), false);
        Assert.True(r.Orbit.Angle > after + 1f);
    }
}
