using CityHaul.Engine;
using CityHaul.Engine.Animation;
using CityHaul.Engine.Physics;

namespace CityHaul.Game.Gameplay.City;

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
