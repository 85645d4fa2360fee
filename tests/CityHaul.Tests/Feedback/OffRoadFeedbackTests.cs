/*
 * Runs the off-road scene with a recording audio backend and pad to check which sounds and pulses
 * the end of a level and traffic hits produce. The constructor clears the static services and adds
 * both systems through the rig's "before" callback, then empties the pad's list so that only calls
 * made by the test count. The tests call the scene's UI and collision component directly, and
 * Dispose clears the static services again.
 */
using CityHaul.Engine.Audio;
using CityHaul.Engine.Haptics;
using CityHaul.Engine.Physics;
using CityHaul.Game.Feedback;
using CityHaul.Game.Gameplay.OffRoad;
using CityHaul.Tests.Game;
using CityHaul.Tests.OffRoad;

namespace CityHaul.Tests.Feedback;

/// <summary>The off-road level's end and its counted traffic hits, as heard and felt, in the real scene.</summary>
[Collection(SingletonCollection.Name)]
public sealed class OffRoadFeedbackTests : IDisposable
{
    private readonly NullAudioBackend _backend = new();
    private readonly FakeRumble _pad = new();
    private readonly OffRoadRig _rig;

    public OffRoadFeedbackTests()
    {
        AfxManager.inst = null;
        HapticsManager.inst = null;
        _rig = new OffRoadRig(7, 0, before: rt =>
        {
            rt.AddSystem(new AudioSystem(_backend));
            rt.AddSystem(new RumbleSystem(rt, _pad));
        });
        _pad.Calls.Clear();
    }

    public void Dispose()
    {
        _rig.Dispose();
        AfxManager.inst = null;
        HapticsManager.inst = null;
        AndroidHapticManagerNew.Attach(null);
    }

    private int Plays(AudioClip clip) => _backend.Voices.Count(v => v.Clip == clip);

    [Fact]
    public void A_win_plays_the_stinger_with_a_heavy_pulse_once()
    {
        _rig.Ui.LevelComplete();
        // A repeated completion must add neither a second stinger nor a second pulse.
        _rig.Ui.LevelComplete();
        Assert.Equal(1, Plays(GameSounds.Win));
        Assert.Equal(["rumble 1.00 60"], _pad.Calls);
    }

    [Fact]
    public void Counted_traffic_hits_pulse_and_the_fourth_plays_the_loss()
    {
        var counter = _rig.Tm.Player!.GetComponent<GarbageCollision>()!;
        var car = _rig.Rt.CreateObject("Car");
        // The hit is built by hand: a collider on an object with the traffic tag stands for the
        // other car, with no physics step needed.
        car.Tag = "TRAFFIC";
        var hit = new Collision { Collider = car.AddComponent<BoxCollider>() };

        counter.Collided(hit);
        counter.Collided(hit);   // within ten seconds: not counted, not felt
        Assert.Equal(["rumble 1.00 50"], _pad.Calls);
        for (int i = 0; i < 3; i++)
        {
            // Moves the last counted hit far into the past, so the ten-second window is over
            // without stepping the clock. One hit before the loop and three inside make the four
            // that lose the level.
            counter.hit_Time = -100f;
            counter.Collided(hit);
        }
        Assert.Equal(4, counter.hitCounter);
        Assert.Equal(4, _pad.Calls.Count(c => c == "rumble 1.00 50"));
        Assert.Equal(1, Plays(GameSounds.Lose));
    }
}
