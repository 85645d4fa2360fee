namespace CityHaul.Engine;

/// <summary>
/// An engine service that takes part in every frame (physics, UI events, audio). Order within a frame:
/// <see cref="BeginFrame"/> after the Start phase; <see cref="FixedStep"/> after each step's FixedUpdate;
/// <see cref="PreUpdate"/> before Update; <see cref="PostLateUpdate"/> after LateUpdate;
/// <see cref="EndFrame"/> after destroyed objects are gone.
/// </summary>
public abstract class RuntimeSystem
{
    public virtual void BeginFrame() { }
    public virtual void FixedStep(float dt) { }
    public virtual void PreUpdate() { }
    public virtual void PostLateUpdate() { }
    public virtual void EndFrame() { }
    public virtual void Shutdown() { }
}
