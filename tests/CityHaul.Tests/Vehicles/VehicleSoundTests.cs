/*
 * Drives a catalogue vehicle in a small simulated world and reads what it plays from a recording
 * audio backend, so no sound device is needed. xUnit builds a new instance for each test, and the
 * constructor adds the audio system before the test spawns its vehicle. A test then sets bot
 * input, steps the world and inspects the backend's voices by clip. Order matters throughout:
 * voices and pitches are only worth reading after the world has been stepped far enough to update
 * them.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Audio;
using CityHaul.Packages.Vehicles;

namespace CityHaul.Tests.Vehicles;

/// <summary>What a vehicle sounds like: the engine by speed and load, gear changes, tyres, impacts, and the pause.</summary>
public sealed class VehicleSoundTests : IDisposable
{
    private readonly DrivingWorld _w = new();
    private readonly NullAudioBackend _backend = new();

    public VehicleSoundTests() => _w.Rt.AddSystem(new AudioSystem(_backend));

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Single throws on no match and on two, so each lookup also asserts that exactly one voice
    /// carries the clip.
    /// </summary>
    private NullVoice Voice(AudioClip clip) => _backend.Voices.Single(v => v.Clip == clip);

    /// <summary>
    /// Linear in the revs: 0.55 at zero, 1.8 at the redline, and 1.175 halfway. It restates the
    /// expected mapping independently, so retuning the engine pitch means changing it here too.
    /// </summary>
    private static float PitchFor(VehicleController v) => 0.55f + 1.25f * v.Rpm / v.Tuning.RedlineRpm;

    [Fact]
    public void The_engine_follows_the_revs_and_its_load_layer_the_work_dipping_through_gear_changes()
    {
        var v = _w.Vehicle(DrivingWorld.Catalogue.vehicles[0]);
        _w.Seconds(0.5);
        float idlePitch = Voice(VehicleSounds.EngineLoop).Pitch;
        Assert.True(Voice(VehicleSounds.EngineLoad).Volume < 0.02f);

        v.SetBotInput(1f, 0f, 0f, false);
        float before = 0f, duringShift = float.MaxValue;
        bool shifted = false;
        // Runs at most 720 frames, but stops on the first frame after a shift has both begun and
        // ended. That leaves `before` as the last load volume ahead of the first shift and
        // `duringShift` as the lowest one within it.
        for (int i = 0; i < 60 * 12 && !(shifted && !v.IsShifting); i++)
        {
            _w.Rt.Step(DrivingWorld.FrameTime);
            float load = Voice(VehicleSounds.EngineLoad).Volume;
            if (v.IsShifting) { shifted = true; duringShift = MathF.Min(duringShift, load); }
            else if (!shifted) before = load;
            Assert.Equal(PitchFor(v), Voice(VehicleSounds.EngineLoop).Pitch, 3);
            Assert.Equal(Voice(VehicleSounds.EngineLoop).Pitch, Voice(VehicleSounds.EngineLoad).Pitch);
        }
        Assert.True(shifted, "no gear change in 12 s of full throttle");
        Assert.True(before > 0.3f, $"load layer at full throttle {before}");
        Assert.True(duringShift < before * 0.5f, $"load layer {duringShift} through the shift, {before} before");
        Assert.True(Voice(VehicleSounds.EngineLoop).Pitch > idlePitch + 0.2f);

        v.SetBotInput(0f, 0f, 0f, false);
        _w.Seconds(1);
        Assert.True(Voice(VehicleSounds.EngineLoad).Volume < 0.05f);
    }

    [Fact]
    public void Paused_the_engine_holds_its_one_voice_instead_of_restarting_it()
    {
        var v = _w.Vehicle(DrivingWorld.Catalogue.vehicles[0]);
        v.SetBotInput(1f, 0f, 0f, false);
        _w.Seconds(1);
        // Counting starts catches a loop that was stopped and started again, which the voice's
        // state alone would not show.
        int started = _backend.StartedVoices;
        _w.Rt.Pause.Hold(PauseReason.Player);
        _w.Seconds(1);
        Assert.Equal(started, _backend.StartedVoices);
        Assert.All(_backend.Voices, x => Assert.Equal(VoiceState.Paused, x.State));
        _w.Rt.Pause.Clear();
        _w.Seconds(0.2);
        Assert.Equal(VoiceState.Playing, Voice(VehicleSounds.EngineLoop).State);
    }

    [Fact]
    public void The_horn_is_not_sounded_behind_the_pause()
    {
        var v = _w.Vehicle(DrivingWorld.Catalogue.vehicles[0]);
        int honks = 0;
        v.HornSounded += () => honks++;
        _w.Seconds(0.5);
        _w.Rt.Pause.Hold(PauseReason.Player);
        v.Horn();
        _w.Seconds(0.5);
        _w.Rt.Pause.Clear();
        _w.Seconds(0.5);
        Assert.Equal(0, honks);
        Assert.DoesNotContain(_backend.Voices, x => x.Clip == VehicleSounds.Horn);
        // The count reaches 1, not 2, so the press made during the pause was dropped rather than
        // queued. No frame is stepped before the checks, so the horn must start its voice within
        // the call.
        v.Horn();
        Assert.Equal(1, honks);
        Assert.Single(_backend.Voices, x => x.Clip == VehicleSounds.Horn);
    }

    [Fact]
    public void A_hard_hit_sounds_by_its_strength_and_is_reported_for_the_player()
    {
        var v = _w.Vehicle(DrivingWorld.Catalogue.vehicles[0]);
        _w.Kit.SetPlayerVehicle(v);
        var hits = new List<float>();
        _w.Kit.PlayerImpact += (_, speed) => hits.Add(speed);
        _w.Box("wall", new Vector3(0f, 1.5f, -40f), new Vector3(20f, 3f, 1f));
        v.SetBotInput(1f, 0f, 0f, false);
        Assert.NotNull(_w.Until(() => hits.Count > 0, 15));
        Assert.True(hits[0] >= VehicleSoundFx.QuietImpact);
        // Looked up straight after the wait ends, while the short impact voice is still listed.
        var impact = Voice(VehicleSounds.Impact);
        Assert.InRange(impact.Volume, 0.01f, 1f);
    }

    [Fact]
    public void Tyres_squeal_in_a_handbrake_turn_and_fall_quiet_when_gripping()
    {
        var v = _w.Vehicle(DrivingWorld.Catalogue.vehicles[0]);
        var fx = v.GetComponent<VehicleSoundFx>()!;
        v.SetBotInput(1f, 0f, 0f, false);
        _w.Seconds(4);
        Assert.Equal(0f, fx.Squeal);
        v.SetBotInput(0.5f, 0f, 1f, true);
        Assert.NotNull(_w.Until(() => fx.Squeal > 0.2f, 3));
        Assert.Single(_backend.Voices, x => x.Clip == VehicleSounds.TyreSqueal);
        v.SetBotInput(0f, 1f, 0f, false);
        // Waits for the voice to leave the backend's list altogether; a squeal merely turned down
        // to zero would not pass.
        Assert.NotNull(_w.Until(() => !_backend.Voices.Any(x => x.Clip == VehicleSounds.TyreSqueal), 8));
    }
}
