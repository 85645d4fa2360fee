namespace CityHaul.Engine.Animation;

/// <summary>Something a motion drives by one "openness" value: 0 is the closed/false end, 1 the open/true end.
/// Eased curves such as <see cref="Easing.EaseOutBack"/> may pass values a little outside 0..1.</summary>
public interface IAnimatable
{
    void Apply(float openness);
}

/// <summary>Blends a transform between two local poses.</summary>
public sealed class PoseTarget(Transform target, Pose whenFalse, Pose whenTrue) : IAnimatable
{
    public Transform Target { get; } = target;
    public Pose WhenFalse { get; set; } = whenFalse;
    public Pose WhenTrue { get; set; } = whenTrue;

    public void Apply(float openness)
    {
        // A destroyed door stays where it was.
        if (Target.GameObject.IsDestroyed) return;
        Pose.Lerp(WhenFalse, WhenTrue, openness).ApplyTo(Target);
    }
}

/// <summary>Calls a setter with the openness (a panel's anchored position, a light's intensity).</summary>
public sealed class DelegateTarget(Action<float> apply) : IAnimatable
{
    private readonly Action<float> _apply = apply ?? throw new ArgumentNullException(nameof(apply));
    public void Apply(float openness) => _apply(openness);
}
