namespace CityHaul.Engine;

/// <summary>
/// An engine service that takes part in every frame (physics, UI events, audio). Order within a frame:
/// <see cref="BeginFrame"/> after the Start phase; <see cref="FixedStep"/> after each step's FixedUpdate;
/// <see cref="PreUpdate"/> before Update; <see cref="PostLateUpdate"/> after LateUpdate;
/// <see cref="EndFrame"/> after destroyed objects are gone. While a scene warms up after an asynchronous load,
/// each held frame calls <see cref="WarmUp"/> (from the scene manager), then <see cref="HeldFrame"/> and
/// <see cref="EndFrame"/>, and nothing else.
/// </summary>
public abstract class RuntimeSystem
{
    public virtual void BeginFrame() { }
    public virtual void FixedStep(float dt) { }
    public virtual void PreUpdate() { }
    public virtual void PostLateUpdate() { }
    public virtual void EndFrame() { }

    /// <summary>
    /// Set-up the scene just built needs before it goes live (bodies into the world, meshes to the GPU), done
    /// for at most about <paramref name="budget"/>; returns the fraction done, 1 when nothing is left.
    /// </summary>
    public virtual float WarmUp(TimeSpan budget) => 1f;

    /// <summary>A frame held for a warm-up: no game code ran (the UI still shows what is up).</summary>
    public virtual void HeldFrame() { }
    public virtual void Shutdown() { }
}
