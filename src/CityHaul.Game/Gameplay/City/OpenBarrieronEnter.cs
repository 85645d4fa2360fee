using CityHaul.Engine;
using CityHaul.Engine.Animation;
using CityHaul.Engine.Audio;
using CityHaul.Engine.Physics;
using CityHaul.Game.Feedback;

namespace CityHaul.Game.Gameplay.City;

/// <summary>Lifts the barrier on its own object while the player is inside its trigger volume.</summary>
public sealed class OpenBarrieronEnter : Component
{
    public const string animName = "open";
    public Animator? barrier_animator;

    private AudioSource? _sound;

    protected override void Start()
    {
        barrier_animator = GetComponent<Animator>();
        _sound = LevelSound.On(GameObject);
        // Made and loaded with the level, not when the player first drives up.
        _sound.Prepare(GameSounds.Barrier);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (barrier_animator != null && other.GameObject.CompareTag("Player")) Move(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (barrier_animator != null && other.GameObject.CompareTag("Player")) Move(false);
    }

    private void Move(bool open)
    {
        if (barrier_animator!.GetBool(animName) != open) LevelSound.Play(_sound, GameSounds.Barrier);
        barrier_animator.SetBool(animName, open);
    }
}
