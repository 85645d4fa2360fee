namespace CityHaul.Engine.Audio;

public enum VoiceState { Stopped, Playing, Paused }

/// <summary>
/// The sound device behind <see cref="AudioSystem"/>. A clip is loaded once into a handle; each play makes a
/// voice with its own id, so plays of the same clip overlap. Ids are never reused: asking about a voice that
/// has finished answers <see cref="VoiceState.Stopped"/>, and stopping it does nothing. Voices run in real time.
/// Calls after <see cref="Shutdown"/> do nothing. Main thread only.
/// </summary>
public interface IAudioBackend
{
    /// <summary>A handle for playing the clip, or -1 when it cannot be loaded (logged by the backend).</summary>
    int LoadClip(AudioClip clip);
    void UnloadClip(int clip);

    /// <summary>Starts a voice of a loaded clip; returns its id, or -1 when nothing could play.</summary>
    int Play(int clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    void SetLoop(int voice, bool loop);
    VoiceState GetState(int voice);
    /// <summary>Seconds into the clip (at normal pitch) the voice has got to.</summary>
    double GetPosition(int voice);

    /// <summary>Once per frame with the real time elapsed: ends finished voices, keeps loops and streams going.</summary>
    void Update(float realDeltaSeconds);

    /// <summary>Stops every voice and releases the device; safe to call more than once.</summary>
    void Shutdown();
}
