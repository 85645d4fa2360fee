using System.Collections;
using CityHaul.Engine.Input;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Storage;

namespace CityHaul.Engine;

/// <summary>
/// A script on a scene object. The runtime calls its lifecycle operations in this order:
/// <list type="number">
/// <item><see cref="Awake"/> ("created"): once, when the object is first active in the hierarchy. While a
/// scene is being built it runs after the builder has made every object of the scene.</item>
/// <item><see cref="OnEnable"/>: each time the component becomes live (object active in the hierarchy and
/// <see cref="Enabled"/>), right after Awake the first time.</item>
/// <item><see cref="Start"/>: once, at the start of the first frame in which the component is live, before any
/// <see cref="Update"/> of that frame; so every object of a scene has had Awake before any Start.</item>
/// <item><see cref="FixedUpdate"/> per physics step, then <see cref="Update"/> and <see cref="LateUpdate"/> per frame;
/// routines and delayed calls run between Update and LateUpdate.</item>
/// <item><see cref="OnDisable"/> when it stops being live; <see cref="OnDestroy"/> when its object is destroyed (at
/// the end of the frame of the destroy call, or at once when a scene is unloaded).</item>
/// </list>
/// Physics and timeline notifications arrive between those: <see cref="OnTriggerEnter"/>,
/// <see cref="OnTriggerExit"/> and <see cref="OnCollisionEnter"/> after each physics step.
/// A component whose object is destroyed during its own Awake/OnEnable gets no further call at all,
/// not even OnDestroy: that is how a second copy of a persistent service vanishes.
/// An exception in any callback is logged and does not stop the frame.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => GameObject.Transform;
    public Runtime Runtime => GameObject.Runtime;
    public TimeState Time => GameObject.Runtime.Time;
    public InputState Input => GameObject.Runtime.Input;
    public IPreferenceStore Prefs => GameObject.Runtime.Prefs;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool Live { get; set; }
    internal bool Destroyed { get; set; }
    internal int UpdateSlot { get; set; } = -1;
    internal int LateSlot { get; set; } = -1;
    internal int FixedSlot { get; set; } = -1;
    internal ComponentTraits Traits { get; private set; } = null!;

    /// <summary>Whether the component takes part in the frame; its object must be active too.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject != null) _gameObject.Runtime.Objects.RefreshLive(this);
        }
    }

    /// <summary>True while the component is enabled, awake and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Live;

    public bool IsDestroyed => Destroyed || (_gameObject?.IsDestroyed ?? true);

    internal void Attach(GameObject go)
    {
        _gameObject = go;
        Traits = ComponentTraits.For(GetType());
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    // Routines -------------------------------------------------------------

    /// <summary>
    /// Runs <paramref name="routine"/> at once up to its first yield, then once per frame after Update while
    /// its wait allows. It stops when this component's object is deactivated or destroyed.
    /// Returns null (and logs) when the object is not active.
    /// </summary>
    public Routine? StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null) Runtime.Routines.Stop(routine);
    }

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    // Delayed calls ---------------------------------------------------------

    /// <summary>Calls this component's own parameterless operation <paramref name="methodName"/> after
    /// <paramref name="delay"/> seconds of game time (use nameof).</summary>
    public void Invoke(string methodName, float delay) => Runtime.DelayedCalls.Schedule(this, methodName, delay, -1f);

    /// <summary>As <see cref="Invoke"/>, then again every <paramref name="repeatRate"/> seconds of game time.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate)
    {
        if (repeatRate <= 0f) throw new ArgumentOutOfRangeException(nameof(repeatRate), "A repeating call needs a positive interval.");
        Runtime.DelayedCalls.Schedule(this, methodName, delay, repeatRate);
    }

    public void CancelInvoke(string methodName) => Runtime.DelayedCalls.Cancel(this, methodName);
    public void CancelInvoke() => Runtime.DelayedCalls.CancelAll(this);
    public bool IsInvoking(string methodName) => Runtime.DelayedCalls.IsPending(this, methodName);

    // Object helpers -------------------------------------------------------

    /// <summary>Destroys a scene object at the end of this frame.</summary>
    public static void Destroy(GameObject? go) => go?.Destroy();

    /// <summary>Destroys one component at the end of this frame.</summary>
    public static void Destroy(Component? component) => component?.GameObject.Runtime.Objects.DestroyComponent(component);

    /// <summary>Marks the root of this object to survive scene loads.</summary>
    public void DontDestroyOnLoad() => GameObject.Transform.Root.GameObject.IsPersistent = true;

    public override string ToString() => $"{GetType().Name} on {_gameObject?.Name ?? "(detached)"}";
}
