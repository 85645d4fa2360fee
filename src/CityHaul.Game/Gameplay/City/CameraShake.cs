using System.Numerics;
using CityHaul.Engine;
using CityHaul.Packages.Cameras;

namespace CityHaul.Game.Gameplay.City;

/// <summary>
/// Jitters an object (a camera, say) around its rest point while the shake time runs down. On a following camera,
/// which places itself every frame after the updates, the jitter goes through its <see cref="FollowCamera.ShakeOffset"/>
/// so the shake is seen; elsewhere it moves the object's local position.
/// </summary>
public sealed class CameraShake : Component
{
    public Transform? camTransform;
    public float shakeDuration;
    public float shakeAmount = 0.7f;
    public float decreaseFactor = 1.0f;
    private Vector3 originalPos;

    /// <summary>Random source; seeded in tests.</summary>
    public Random random = new();

    private FollowCamera? _follow;

    protected override void Awake() => camTransform ??= base.Transform;

    protected override void OnEnable()
    {
        _follow = camTransform!.GameObject.GetComponent<FollowCamera>();
        originalPos = camTransform.LocalPosition;
    }

    protected override void OnDisable()
    {
        if (_follow != null) _follow.ShakeOffset = Vector3.Zero;
    }

    protected override void Update()
    {
        var offset = Vector3.Zero;
        if (shakeDuration > 0f)
        {
            offset = InsideUnitSphere() * shakeAmount;
            shakeDuration -= Time.DeltaTime * decreaseFactor;
        }
        else shakeDuration = 0f;

        if (_follow != null && _follow.IsActiveAndEnabled) _follow.ShakeOffset = offset;
        else camTransform!.LocalPosition = originalPos + offset;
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
