using CityHaul.Engine.Audio;

namespace CityHaul.Game.Feedback;

/// <summary>One entry of the audio service's effect table.</summary>
public record struct AfxClip(SfxName name, AudioClip? clip);
