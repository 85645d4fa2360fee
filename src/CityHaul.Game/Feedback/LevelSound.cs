using CityHaul.Engine;
using CityHaul.Engine.Audio;

namespace CityHaul.Game.Feedback;

/// <summary>Sounds of level objects (barriers, doors): a source placed on the object, silent while the game is paused.</summary>
public static class LevelSound
{
    /// <summary>The object's audio source, added the first time it is wanted.</summary>
    public static AudioSource On(GameObject go) =>
        go.GetComponent<AudioSource>() ?? go.AddComponent<AudioSource>(s =>
        {
            s.PlayOnAwake = false;
            s.Spatial = true;
            s.MinDistance = 8f;
            s.MaxDistance = 70f;
            s.PausesWithGame = true;
        });

    public static void Play(AudioSource? source, AudioClip clip)
    {
        if (source != null && source.IsActiveAndEnabled) source.PlayOneShot(clip);
    }
}
