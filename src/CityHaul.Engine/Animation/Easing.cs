namespace CityHaul.Engine.Animation;

/// <summary>Shape of a motion over its 0..1 progress.</summary>
public enum Easing
{
    Linear,
    /// <summary>Slow start and end (3t² − 2t³); the default for doors and panels.</summary>
    SmoothStep,
    EaseInQuad,
    EaseOutQuad,
    EaseInOutQuad,
    EaseOutCubic,
    /// <summary>Overshoots a little and settles, for lively menu panels.</summary>
    EaseOutBack,
}

/// <summary>Which clock drives a motion or playback.</summary>
public enum UpdateMode
{
    /// <summary>Game time: stands still at time scale 0.</summary>
    Scaled,
    /// <summary>Real time: keeps going while the game is paused (menus).</summary>
    Unscaled,
}

public static class Ease
{
    /// <summary>Maps linear progress <paramref name="t"/> (clamped to 0..1) through <paramref name="easing"/>;
    /// every curve gives 0 at 0 and 1 at 1.</summary>
    public static float Evaluate(Easing easing, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (easing)
        {
            case Easing.SmoothStep: return t * t * (3f - 2f * t);
            case Easing.EaseInQuad: return t * t;
            case Easing.EaseOutQuad: return t * (2f - t);
            case Easing.EaseInOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Easing.EaseOutCubic:
            {
                float u = 1f - t;
                return 1f - u * u * u;
            }
            case Easing.EaseOutBack:
            {
                const float c1 = 1.70158f, c3 = c1 + 1f;
                float u = t - 1f;
                return 1f + c3 * u * u * u + c1 * u * u;
            }
            default: return t;
        }
    }

    /// <summary>Time a clock of <paramref name="mode"/> moved this frame.</summary>
    public static float Delta(TimeState time, UpdateMode mode) => mode == UpdateMode.Unscaled ? time.UnscaledDeltaTime : time.DeltaTime;
}
