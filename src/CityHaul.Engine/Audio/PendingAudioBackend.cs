using CityHaul.Engine.Diagnostics;

namespace CityHaul.Engine.Audio;

/// <summary>
/// A sound device still opening on a worker: the first call that needs it waits for it (by then the window has
/// opened, so the wait is usually over), and every call after goes straight through. A device that failed to open
/// is replaced by a <see cref="NullAudioBackend"/>, so the game carries on silent. Calls come from the main thread.
/// </summary>
public sealed class PendingAudioBackend(Task<IAudioBackend> opening) : IAudioBackend
{
    private IAudioBackend? _device;
    private bool _shutDown;

    /// <summary>The device once the first call has waited for it; null before.</summary>
    public IAudioBackend? Device => _device;

    private IAudioBackend Ready => _device ??= Open();

    private IAudioBackend Open()
    {
        try { return opening.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            Log.Warning($"The sound device did not open ({e.Message}); running silently");
            return new NullAudioBackend();
        }
    }

    public int LoadClip(AudioClip clip) => Ready.LoadClip(clip);
    public void UnloadClip(int clip) => Ready.UnloadClip(clip);
    public int Play(int clip, float volume, float pitch, bool loop) => Ready.Play(clip, volume, pitch, loop);
    public void Stop(int voice) => Ready.Stop(voice);
    public void Pause(int voice) => Ready.Pause(voice);
    public void Resume(int voice) => Ready.Resume(voice);
    public void SetVolume(int voice, float volume) => Ready.SetVolume(voice, volume);
    public void SetPitch(int voice, float pitch) => Ready.SetPitch(voice, pitch);
    public void SetLoop(int voice, bool loop) => Ready.SetLoop(voice, loop);
    public VoiceState GetState(int voice) => Ready.GetState(voice);
    public double GetPosition(int voice) => Ready.GetPosition(voice);
    public void Update(float realDeltaSeconds) => Ready.Update(realDeltaSeconds);

    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        // A device that opened after all is closed like any other.
        Ready.Shutdown();
    }
}
