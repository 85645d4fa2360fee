/*
 * Checks that the probe set on the runtime's objects is told of each per-frame callback of active
 * components. Ticking overrides the three callbacks with empty bodies, and Probe keeps what it is
 * told in a list, so the test can count calls per component after each step.
 */
using CityHaul.Engine;
using CityHaul.Engine.Diagnostics;

namespace CityHaul.Tests.Engine;

public class ComponentProbeTests
{
    private sealed class Ticking : Component
    {
        protected internal override void FixedUpdate() { }
        protected internal override void Update() { }
        protected internal override void LateUpdate() { }
    }

    private sealed class Probe : IComponentProbe
    {
        public readonly List<(Component Component, long Ticks)> Calls = [];
        public void Record(Component component, long ticks) => Calls.Add((component, ticks));
    }

    [Fact]
    public void The_probe_hears_each_fixed_update_and_late_call_of_started_components_and_nothing_once_removed()
    {
        using var rt = new Runtime();
        // Matches the length of a step, so each Step holds one fixed update and the expected count
        // is 3 calls per component.
        rt.Time.FixedDeltaTime = 1f / 60f;
        var a = rt.CreateObject("a").AddComponent<Ticking>();
        var b = rt.CreateObject("b").AddComponent<Ticking>();
        // Runs before the probe is set, so both components have already started when counting
        // begins.
        rt.Step(1 / 60.0);
        var probe = new Probe();
        rt.Objects.Probe = probe;
        rt.Step(1 / 60.0);
        // One fixed step, one update and one late update each.
        Assert.Equal(3, probe.Calls.Count(c => c.Component == a));
        Assert.Equal(3, probe.Calls.Count(c => c.Component == b));
        Assert.All(probe.Calls, c => Assert.True(c.Ticks >= 0));

        b.GameObject.SetActive(false);
        rt.Step(1 / 60.0);
        Assert.Equal(6, probe.Calls.Count(c => c.Component == a));
        Assert.Equal(3, probe.Calls.Count(c => c.Component == b));

        rt.Objects.Probe = null;
        rt.Step(1 / 60.0);
        // The total stays at 6 calls for a and 3 for b.
        Assert.Equal(9, probe.Calls.Count);
    }
}
