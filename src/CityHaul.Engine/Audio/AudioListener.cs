namespace CityHaul.Engine.Audio;

/// <summary>The ears of the scene, usually on the camera: distance fading is measured from here and
/// <see cref="Volume"/> scales everything heard.</summary>
public sealed class AudioListener : Component
{
    private float _volume = 1f;

    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    protected internal override void OnEnable() => Runtime.GetSystem<AudioSystem>()?.Add(this);
    protected internal override void OnDisable() => Runtime.GetSystem<AudioSystem>()?.Remove(this);
}
