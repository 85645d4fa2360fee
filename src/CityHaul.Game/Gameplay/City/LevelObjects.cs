using System.Collections;
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Animation;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Timeline;
using CityHaul.Game.App;
using CityHaul.Packages.Vehicles;

namespace CityHaul.Game.Gameplay.City;

/// <summary>Switches the level's surroundings on whenever it is switched on.</summary>
public sealed class Activator : Component
{
    public GameObject? Environment;

    protected override void OnEnable() => Environment?.SetActive(true);
}

/// <summary>
/// A trigger volume (or a button) that runs two scene events, a scaled wait apart. Every entry and every
/// press starts its own sequence; sequences may overlap.
/// </summary>
public sealed class Trigger : Component
{
    public float waitTime;
    public string TagName = "Player";
    public SceneEvent Enter_Event = new();
    public SceneEvent AfterEnterWait_Event = new();
    public bool OnPress;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(TagName) && !OnPress) StartRoutine(Sequence());
    }

    public void HandButtonFunction() => StartRoutine(Sequence());

    private IEnumerator Sequence()
    {
        Enter_Event.Invoke();
        yield return new WaitForSeconds(waitTime);
        AfterEnterWait_Event.Invoke();
    }
}

/// <summary>Relays a timeline's start (and its own activation) and stop to scene events.</summary>
public sealed class TimelineEventsFixed : Component
{
    public TimelinePlayer? playDirector;
    public SceneEvent OnStart = new();
    public SceneEvent OnEnd = new();

    protected override void OnEnable()
    {
        if (playDirector != null)
        {
            playDirector.Played += Started;
            playDirector.Stopped += Ended;
        }
        OnStart.Invoke();
    }

    protected override void OnDisable()
    {
        if (playDirector == null) return;
        playDirector.Played -= Started;
        playDirector.Stopped -= Ended;
    }

    private void Started(TimelinePlayer _) => OnStart.Invoke();
    private void Ended(TimelinePlayer _) => OnEnd.Invoke();
}

/// <summary>Logs a timeline's start and stop (a debugging aid).</summary>
public sealed class TimeLineEvent : Component
{
    /// <summary>The object whose timeline player is watched.</summary>
    public GameObject? playableDirectorObject;
    public TimelinePlayer? playableDirector;

    protected override void Start()
    {
        playableDirector = playableDirectorObject?.GetComponent<TimelinePlayer>() ?? playableDirector?.GetComponent<TimelinePlayer>();
        if (playableDirector?.Asset == null) return;
        Log.Info("tl");
        playableDirector.Played += Played;
        playableDirector.Stopped += Stopped;
    }

    protected override void OnDisable()
    {
        if (playableDirector == null) return;
        playableDirector.Played -= Played;
        playableDirector.Stopped -= Stopped;
    }

    private void Played(TimelinePlayer _)
    {
        Log.Info("Timeline has been played!");
        Log.Info("Timeline has been played!");
    }

    private void Stopped(TimelinePlayer _) => Log.Info("Timeline has been stopped");
}

/// <summary>Lifts the barrier on its own object while the player is inside its trigger volume.</summary>
public sealed class OpenBarrieronEnter : Component
{
    public const string animName = "open";
    public Animator? barrier_animator;

    protected override void Start() => barrier_animator = GetComponent<Animator>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (barrier_animator != null && other.GameObject.CompareTag("Player")) barrier_animator.SetBool(animName, true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (barrier_animator != null && other.GameObject.CompareTag("Player")) barrier_animator.SetBool(animName, false);
    }
}

/// <summary>Opens the selected vehicle's door and this object's own door while active.</summary>
public sealed class DoorOpen : Component
{
    protected override void OnEnable()
    {
        VehicleDoor()?.SetBool("open", true);
        GetComponent<Animator>()?.SetBool("open", true);
    }

    protected override void OnDisable() => VehicleDoor()?.SetBool("open", false);

    private static Animator? VehicleDoor()
    {
        var gm = GameManager.Instance;
        var prefs = PrefManager.instance;
        if (gm == null || prefs == null) return null;
        var vehicle = gm.truckList[prefs.SelectVehiclePref];
        return vehicle.Transform.ChildCount > 0 ? vehicle.Transform.GetChild(0).GameObject.GetComponent<Animator>() : null;
    }
}

/// <summary>Holds the player vehicle still at a marker while this object is active.</summary>
public sealed class ModelAnimator : Component
{
    public Transform? Transform_;

    /// <summary>The marker; named as the level content knows it.</summary>
    public new Transform? Transform { get => Transform_; set => Transform_ = value; }

    protected override void OnEnable()
    {
        var player = GameManager.Instance?.Player;
        if (player == null || Transform_ == null) return;
        var body = player.GetComponent<Rigidbody>();
        if (body != null) body.Teleport(Transform_.Position, Transform_.Rotation);
        else player.Transform.SetPositionAndRotation(Transform_.Position, Transform_.Rotation);
        player.SetActive(true);
        var controller = player.GetComponent<VehicleController>();
        if (controller != null) controller.Enabled = false;
    }

    protected override void OnDisable()
    {
        var controller = GameManager.Instance?.Player?.GetComponent<VehicleController>();
        if (controller != null) controller.Enabled = true;
    }
}

/// <summary>Jitters an object (a camera, say) around its rest point while the shake time runs down.</summary>
public sealed class CameraShake : Component
{
    public Transform? camTransform;
    public float shakeDuration;
    public float shakeAmount = 0.7f;
    public float decreaseFactor = 1.0f;
    private Vector3 originalPos;

    /// <summary>Random source; seeded in tests.</summary>
    public Random random = new();

    protected override void Awake() => camTransform ??= base.Transform;

    protected override void OnEnable() => originalPos = camTransform!.LocalPosition;

    protected override void Update()
    {
        if (shakeDuration > 0f)
        {
            camTransform!.LocalPosition = originalPos + InsideUnitSphere() * shakeAmount;
            shakeDuration -= Time.DeltaTime * decreaseFactor;
        }
        else
        {
            shakeDuration = 0f;
            camTransform!.LocalPosition = originalPos;
        }
    }

    public Vector3 RestPoint => originalPos;

    private Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}

/// <summary>Turns its object about one of its own axes.</summary>
public sealed class Rotator : Component
{
    public float speed;
    public bool iscamera;
    public bool onX;

    protected override void Update()
    {
        var axis = onX ? Vector3.UnitX : iscamera ? Vector3.UnitY : Vector3.UnitZ;
        base.Transform.Rotate(axis, speed * Time.DeltaTime, Space.Self);
    }
}

/// <summary>Keeps its object at the player vehicle's position (not its rotation).</summary>
public sealed class TestSpawner : Component
{
    /// <summary>The off-road controller's player, once that scene exists.</summary>
    public static Func<GameObject?>? OffRoadPlayer;

    protected override void Start()
    {
        int mode = Prefs.GetInt(PrefKeys.SelectedMode, 0);
        if (mode == PrefKeys.ModeCity) InvokeRepeating(nameof(UpdatingSpawnerPosition), 0.5f, 10f);
        else if (mode == PrefKeys.ModeOffRoad) InvokeRepeating(nameof(UpdatingSpawnerPositio_offn), 0.5f, 1f);
    }

    public void UpdatingSpawnerPosition()
    {
        var player = GameManager.Instance?.Player;
        if (player != null) base.Transform.Position = player.Transform.Position;
    }

    public void UpdatingSpawnerPositio_offn()
    {
        var player = OffRoadPlayer?.Invoke();
        if (player != null) base.Transform.Position = player.Transform.Position;
    }
}
