using CityHaul.Engine.Audio;
using CityHaul.Engine.UI;

namespace CityHaul.Game.Feedback;

/// <summary>One channel of the volume panel: its slider, and optionally a source of its own with a clip.</summary>
public sealed class SoundThings
{
    public AudioClip? clip;
    public AudioSource? audioSource;
    public Slider? barValue;
}
