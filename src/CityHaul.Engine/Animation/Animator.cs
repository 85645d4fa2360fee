using CityHaul.Engine.Diagnostics;

namespace CityHaul.Engine.Animation;

/// <summary>
/// One motion tied to a boolean parameter of an <see cref="Animator"/>: it runs toward its "true" end while the
/// parameter is true and back toward its "false" end while it is false, taking <see cref="Seconds"/> for the full
/// way. Turning round mid-way goes back from where it is, so a door caught half open closes in half the time.
/// </summary>
public sealed class BoolMotion
{
    internal BoolMotion(string parameter, IAnimatable target, float seconds, Easing easing)
    {
        Parameter = parameter;
        Target = target;
        Seconds = seconds;
        Easing = easing;
    }

    public string Parameter { get; }
    public IAnimatable Target { get; }
    /// <summary>Time for the whole way from one end to the other; 0 jumps.</summary>
    public float Seconds { get; set; }
    public Easing Easing { get; set; }

    /// <summary>Linear progress 0..1 toward the true end.</summary>
    public float Progress { get; internal set; }

    /// <summary>The eased openness last handed to the target.</summary>
    public float Value => Ease.Evaluate(Easing, Progress);

    internal float Goal;

    public bool IsMoving => Progress != Goal;

    /// <summary>Moves by <paramref name="dt"/>; true when it reached its goal during this step.</summary>
    internal bool Advance(float dt)
    {
        if (Progress == Goal) return false;
        float step = Seconds <= 0f ? 1f : dt / Seconds;
        // A little slack so frame times that add up to the motion's length end it in that frame.
        float left = Goal - Progress;
        Progress = MathF.Abs(left) <= step + 1e-5f ? Goal : Progress + MathF.Sign(left) * step;
        Apply();
        return Progress == Goal;
    }

    internal void Apply()
    {
        try { Target.Apply(Ease.Evaluate(Easing, Progress)); }
        catch (Exception e) { Log.Error($"Motion on '{Parameter}' failed: {e.GetType().Name}: {e.Message}"); }
    }
}

/// <summary>
/// Drives motions from named boolean parameters: a door swings while "open" changes, a barrier lifts, a menu
/// panel slides in. Each frame, every motion moves toward the end that its parameter's value names, in game time
/// (standing still at time scale 0) or, with <see cref="UpdateMode.Unscaled"/>, in real time for menus.
/// A motion starts at the end its parameter has when it is added, and the target is put there at once.
/// </summary>
public sealed class Animator : Component
{
    private readonly List<string> _names = [];
    private readonly List<bool> _values = [];
    private readonly List<BoolMotion> _motions = [];

    public UpdateMode UpdateMode { get; set; } = UpdateMode.Scaled;

    /// <summary>Raised when the motions of a parameter have all arrived after a change: (animator, parameter, value).
    /// A panel can deactivate itself once "open" has settled on false.</summary>
    public event Action<Animator, string, bool>? Settled;

    public IReadOnlyList<BoolMotion> Motions => _motions;

    public bool HasParameter(string name) => _names.IndexOf(name) >= 0;

    /// <summary>The parameter's value; false for a parameter never set.</summary>
    public bool GetBool(string name)
    {
        int i = _names.IndexOf(name);
        return i >= 0 && _values[i];
    }

    /// <summary>Sets a parameter, creating it on first use. Setting the value it already has changes nothing.</summary>
    public void SetBool(string name, bool value)
    {
        ArgumentNullException.ThrowIfNull(name);
        int i = _names.IndexOf(name);
        if (i < 0)
        {
            _names.Add(name);
            _values.Add(false);
            i = _names.Count - 1;
        }
        if (_values[i] == value) return;
        _values[i] = value;
        float goal = value ? 1f : 0f;
        foreach (var m in _motions)
            if (m.Parameter == name) m.Goal = goal;
    }

    /// <summary>Puts the motions of <paramref name="parameter"/> (or of every parameter) at their ends now,
    /// for restoring a saved state without playing the motion.</summary>
    public void FinishMotions(string? parameter = null)
    {
        foreach (var m in _motions)
        {
            if (parameter != null && m.Parameter != parameter) continue;
            m.Progress = m.Goal;
            m.Apply();
        }
    }

    public bool IsMoving(string parameter)
    {
        foreach (var m in _motions)
            if (m.Parameter == parameter && m.IsMoving) return true;
        return false;
    }

    /// <summary>Moves <paramref name="target"/> between two local poses as <paramref name="parameter"/> changes.</summary>
    public BoolMotion AddBoolMotion(string parameter, Transform target, Pose whenFalse, Pose whenTrue, float seconds, Easing easing = Easing.SmoothStep) =>
        AddBoolMotion(parameter, new PoseTarget(target, whenFalse, whenTrue), seconds, easing);

    /// <summary>Calls <paramref name="apply"/> with the openness (0 false … 1 true) as <paramref name="parameter"/> changes.</summary>
    public BoolMotion AddBoolMotion(string parameter, Action<float> apply, float seconds, Easing easing = Easing.SmoothStep) =>
        AddBoolMotion(parameter, new DelegateTarget(apply), seconds, easing);

    public BoolMotion AddBoolMotion(string parameter, IAnimatable target, float seconds, Easing easing = Easing.SmoothStep)
    {
        ArgumentNullException.ThrowIfNull(parameter);
        ArgumentNullException.ThrowIfNull(target);
        if (!(seconds >= 0f)) throw new ArgumentOutOfRangeException(nameof(seconds), "A motion's length must be 0 or more.");
        if (!HasParameter(parameter))
        {
            _names.Add(parameter);
            _values.Add(false);
        }
        var m = new BoolMotion(parameter, target, seconds, easing);
        m.Goal = m.Progress = GetBool(parameter) ? 1f : 0f;
        _motions.Add(m);
        m.Apply();
        return m;
    }

    protected internal override void Update()
    {
        float dt = Ease.Delta(Time, UpdateMode);
        if (dt <= 0f) return;
        for (int i = 0; i < _motions.Count; i++)
        {
            var m = _motions[i];
            if (m.Advance(dt) && Settled != null && !IsMoving(m.Parameter))
                Settled(this, m.Parameter, m.Goal == 1f);
        }
    }
}
