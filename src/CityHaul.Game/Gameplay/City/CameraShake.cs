using System.Numerics;
using CityHaul.Engine;

namespace CityHaul.Game.Gameplay.City;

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
