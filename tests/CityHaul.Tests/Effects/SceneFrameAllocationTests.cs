/*
 * Puts a door, a menu motion, rain, a cut scene and a looping engine sound into one runtime and
 * checks that stepping them together allocates nothing. The local function Frames flips the
 * animator flags, varies the pitch and steps time. It runs first as a warm-up, so that one-time
 * allocations are over before the measured runs begin. The closing assertions show that the parts
 * were really at work.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Animation;
using CityHaul.Engine.Audio;
using CityHaul.Engine.Effects;
using CityHaul.Engine.Timeline;
using CityHaul.Tests.Support;

namespace CityHaul.Tests.Effects;

public class SceneFrameAllocationTests
{
    [Fact]
    public void Doors_rain_a_cut_scene_and_sound_together_do_not_allocate_per_frame()
    {
        var rt = new Runtime();
        rt.AddSystem(new EffectsSystem());
        rt.AddSystem(new AudioSystem(new NullAudioBackend()));

        var hinge = rt.CreateObject("door").Transform;
        var animator = hinge.GameObject.AddComponent<Animator>();
        var shut = Pose.Of(hinge);
        animator.AddBoolMotion("open", hinge, shut, shut.Turned(new(0, 90, 0)), 0.5f);
        float panelX = 0;
        // This motion drives a callback instead of a transform; the captured variable lets the end
        // of the test see that it ran.
        animator.AddBoolMotion("menu", t => panelX = t * 300f, 0.3f);

        rt.CreateObject("rain").AddComponent<ParticleEffect>(p =>
        {
            p.Shape = EmitterShape.Box;
            p.Direction = -Vector3.UnitY;
            p.StartSpeed = 10f;
            p.EmissionRate = 300f;
            p.MaxParticles = 400;
            p.Lifetime = 1f;
        });

        var truck = rt.CreateObject("truck").Transform;
        var asset = new TimelineAsset("loop", 2.0);
        asset.Add(new TransformTrack(truck)).AddKey(0, Vector3.Zero, Quaternion.Identity).AddKey(1, new(5, 0, 0), Quaternion.Identity).AddKey(2, new(5, 0, 5), Quaternion.Identity);
        asset.Add(new ActivationTrack(rt.CreateObject("sign"), 0.5, 1.5));
        int signals = 0;
        asset.Add(new SignalTrack()).AddSignal(1.0, () => signals++);
        // Kept from starting by itself so that the 200 warm-up frames do not use up the cut scene
        // or fire its signal.
        var player = rt.CreateObject("director").AddComponent<TimelinePlayer>(p => { p.Asset = asset; p.PlayOnAwake = false; });

        var engine = truck.GameObject.AddComponent<AudioSource>(s =>
        {
            s.Clip = ToneGenerator.EngineLoop();
            s.Loop = true;
            s.Spatial = true;
        });
        var horn = ToneGenerator.Horn();
        engine.PlayOneShot(horn);
        rt.CreateObject("ears").AddComponent<AudioListener>();

        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // Flips every 20 frames, a third of a second, so the 0.5 s door motion is reversed
                // midway, while the 0.3 s menu motion has time to finish between its flips.
                if (i % 20 == 0) animator.SetBool("open", !animator.GetBool("open"));
                if (i % 25 == 0) animator.SetBool("menu", !animator.GetBool("menu"));
                engine.Pitch = 1f + (i % 30) / 30f;
                rt.Step(1.0 / 60.0);
            }
        }

        Frames(200);
        player.Play();
        Frames(10);

        // Each run plays the cut scene from its start through its signal at 1 s.
        long allocated = Allocations.LeastOf(3, () => Frames(100), between: () => player.Time = 0);

        Assert.Equal(0, allocated);
        // Still playing, because even with the 10 warm-up frames a run of 100 ends at 110/60,
        // about 1.83 s, short of the asset's 2 s.
        Assert.Equal(PlayState.Playing, player.State);
        Assert.True(engine.IsPlaying);
        // One signal for each measured run; the warm-up after Play stops near 0.17 s, well before
        // the signal.
        Assert.Equal(3, signals);
        Assert.NotEqual(0f, panelX);
    }
}
