namespace CityHaul.Engine.Diagnostics;

/// <summary>
/// Told how long each component's FixedUpdate, Update and LateUpdate took, in stopwatch ticks (benchmarks
/// split a frame by subsystem with it). Set through <see cref="ObjectRegistry.Probe"/>; main thread only.
/// </summary>
public interface IComponentProbe
{
    void Record(Component component, long ticks);
}
