/*
 * Builds a runtime whose load is plain component work, for the frame benchmark and the soak run to
 * step. Create registers a scene that adds the Busy components and loads it; the caller owns the
 * runtime returned.
 */
using System.Collections;
using System.Numerics;
using CityHaul.Engine;

namespace CityHaul.Bench;

/// <summary>A scene of busy components: each moves every frame, runs a routine and a repeating delayed call.</summary>
public static class BusyScene
{
    public sealed class Busy : Component
    {
        /// <summary>
        /// Created once and yielded again on every pass, so the endless routine makes no new wait
        /// objects while frames are being measured.
        /// </summary>
        private static readonly WaitForSeconds Wait = new(0.25f);
        private readonly WaitForSecondsRealtime _realWait = new(0.5f);
        public int Pulses;
        public int Beats;
        private float _phase;

        protected internal override void Start()
        {
            StartRoutine(Pulse());
            // The call is made by method name, so Beat must keep a form the engine can find.
            InvokeRepeating(nameof(Beat), 0.1f, 0.3f);
        }

        protected internal override void Update()
        {
            _phase += Time.DeltaTime;
            Transform.LocalPosition = new Vector3(MathF.Sin(_phase), 0f, MathF.Cos(_phase));
        }

        public void Beat() => Beats++;

        private IEnumerator Pulse()
        {
            while (true)
            {
                Pulses++;
                yield return Wait;
                yield return null;
                yield return _realWait;
            }
        }
    }

    public static Runtime Create(int components)
    {
        var rt = new Runtime();
        rt.Scenes.Register(0, new DelegateScene("busy", r =>
        {
            for (int i = 0; i < components; i++)
            {
                // Every tenth object is a root and the nine after it become children of the newest
                // root, so 1,000 components make 100 groups of ten.
                var parent = i % 10 == 0 ? null : r.Objects.Roots[^1].Transform;
                r.CreateObject("busy" + i, parent).AddComponent<Busy>();
            }
        }));
        rt.Scenes.LoadScene(0);
        return rt;
    }
}
