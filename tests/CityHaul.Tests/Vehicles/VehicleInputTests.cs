/*
 * Checks how keyboard, gamepad, bot and code input reach a vehicle, and what the engine and horn
 * do in response. Most tests start from PlayerCar and advance with Frame, which opens an input
 * frame, applies key changes and steps the runtime once. The controller's Throttle, Brake, Steer
 * and Handbrake are then read back. The last test leaves Controllable off and follows the voices
 * of a silent audio backend instead.
 */
using System.Numerics;
using CityHaul.Engine.Audio;
using CityHaul.Engine.Input;
using CityHaul.Packages.Vehicles;

namespace CityHaul.Tests.Vehicles;

public class VehicleInputTests
{
    /// <summary>
    /// The world is handed over undisposed, so the caller owns it and must dispose it; the tests do
    /// so with a using on the discard-style variable.
    /// </summary>
    private static (DrivingWorld w, VehicleController v) PlayerCar()
    {
        var w = new DrivingWorld();
        var v = w.Kit.Spawn(DrivingWorld.Catalogue.vehicles[0], Vector3.Zero, Quaternion.Identity, true, true, true);
        w.Settle(0.5);
        return (w, v);
    }

    /// <summary>One host frame: a new input frame, then whatever changes to the keys, then the runtime's frame.</summary>
    private static void Frame(DrivingWorld w, Action<InputState>? change = null)
    {
        // Changes are applied after BeginFrame and before the step, so a press made through the
        // callback belongs to the frame that is about to run. Held keys set before this call still
        // count.
        w.Rt.Input.BeginFrame();
        change?.Invoke(w.Rt.Input);
        w.Rt.Step(DrivingWorld.FrameTime);
    }

    [Fact]
    public void Keys_drive_the_player_vehicle()
    {
        var (w, v) = PlayerCar();
        using var _ = w;
        var input = w.Rt.Input;
        input.SetKey(Key.Up, true);
        input.SetKey(Key.Right, true);
        input.SetKey(Key.Space, true);
        Frame(w);
        Assert.Equal((1f, 1f, true), (v.Throttle, v.Steer, v.Handbrake));
        // Without this the first set of keys would stay down, and Up would still be pressed
        // alongside S.
        input.ReleaseAll();
        input.SetKey(Key.S, true);
        input.SetKey(Key.A, true);
        Frame(w);
        Assert.Equal((0f, 1f, -1f, false), (v.Throttle, v.Brake, v.Steer, v.Handbrake));
    }

    [Fact]
    public void The_gamepad_drives_the_player_vehicle()
    {
        var (w, v) = PlayerCar();
        using var _ = w;
        var input = w.Rt.Input;
        input.SetAxis(GamepadAxis.RightTrigger, 0.7f);
        input.SetAxis(GamepadAxis.LeftTrigger, 0.2f);
        input.SetAxis(GamepadAxis.LeftX, -0.4f);
        input.SetGamepadButton(DriverInput.HandbrakeButton, true);
        Frame(w);
        Assert.Equal(0.7f, v.Throttle, 3);
        Assert.Equal(0.2f, v.Brake, 3);
        Assert.Equal(-0.4f, v.Steer, 3);
        Assert.True(v.Handbrake);
    }

    [Fact]
    public void A_bot_ignores_the_keyboard_and_a_vehicle_not_controllable_keeps_what_code_set()
    {
        var (w, v) = PlayerCar();
        using var _ = w;
        w.Rt.Input.SetKey(Key.W, true);
        // The arguments are throttle, brake, steer and handbrake. W is held at the same time, so a
        // throttle of 0 after the frame proves that the keyboard was not read.
        v.SetBotInput(0f, 0.5f, 0.25f, false);
        Frame(w);
        Assert.True(v.BotDriven);
        Assert.Equal((0f, 0.5f, 0.25f), (v.Throttle, v.Brake, v.Steer));

        v.BotDriven = false;
        // W is still down here. With bot driving and player control both off, the 0.3 set by code
        // has to survive the frame.
        v.Controllable = false;
        v.Throttle = 0.3f;
        Frame(w);
        Assert.Equal(0.3f, v.Throttle);
    }

    [Fact]
    public void E_toggles_the_engine_and_H_sounds_the_horn_once_per_press()
    {
        var (w, v) = PlayerCar();
        using var _ = w;
        w.Rt.AddSystem(new AudioSystem(new NullAudioBackend()));
        int horns = 0;
        v.HornSounded += () => horns++;
        Frame(w, i => i.SetKey(Key.E, true));
        for (int i = 0; i < 10; i++) Frame(w);
        Assert.False(v.EngineRunning);
        Frame(w, i => i.SetKey(Key.E, false));
        Frame(w, i => i.SetGamepadButton(DriverInput.EngineButton, true));
        Assert.True(v.EngineRunning);

        Frame(w, i => i.SetKey(Key.H, true));
        // H stays down for 31 frames in all and must count once. The gamepad button below is a new
        // press and brings the count to two.
        for (int i = 0; i < 30; i++) Frame(w);
        Assert.Equal(1, horns);
        Frame(w, i => i.SetKey(Key.H, false));
        Frame(w, i => i.SetGamepadButton(DriverInput.HornButton, true));
        Assert.Equal(2, horns);
    }

    [Fact]
    public void The_horn_plays_its_clip_and_the_engine_loop_rises_in_pitch_with_the_revs()
    {
        using var w = new DrivingWorld();
        var backend = new NullAudioBackend();
        w.Rt.AddSystem(new AudioSystem(backend));
        // Spawned with controllable off, so the throttle set by code below is not overwritten by
        // the idle keyboard.
        var v = w.Kit.Spawn(DrivingWorld.Catalogue.vehicles[0], Vector3.Zero, Quaternion.Identity, true, false, true);
        w.Settle(0.5);
        // Single also asserts that exactly one engine loop is playing. The same voice object is
        // read again later, so pitch changes and the stop must happen on this voice and not on a
        // replacement.
        var engine = backend.Voices.Single(x => x.Clip == VehicleSounds.EngineLoop && x.State == VoiceState.Playing);
        Assert.True(engine.Loop);
        float idle = engine.Pitch;
        v.Horn();
        w.Seconds(0.1);
        Assert.Contains(backend.Voices, x => x.Clip == VehicleSounds.Horn);
        v.Throttle = 1f;
        w.Seconds(2);
        Assert.True(engine.Pitch > idle + 0.2f, $"pitch {idle:0.00} -> {engine.Pitch:0.00}");
        v.EngineRunning = false;
        w.Seconds(0.1);
        Assert.Equal(VoiceState.Stopped, engine.State);
    }
}
