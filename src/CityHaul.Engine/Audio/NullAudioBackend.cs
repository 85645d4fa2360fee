namespace CityHaul.Engine.Audio;

/// <summary>
/// A silent backend for headless runs and tests: it keeps each voice's state and position, advancing them in
/// <see cref="Update"/> by the real time given, so loops wrap and one-shots end when their clip would have.
/// A clip whose length is unknown counts as <see cref="UnknownClipLength"/> long.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public const double UnknownClipLength = 1.0;

    private readonly List<AudioClip?> _clips = [];
    // Voices made ahead, with the first clip: the first crash of a drive starts one without making it.
    private const int VoicesAhead = 32;

    private readonly List<NullVoice> _voices = new(VoicesAhead);
    private readonly Dictionary<int, NullVoice> _byId = new(VoicesAhead);
    // Ended voices, reused by the next Play: a tyre loop starting every few seconds makes no garbage.
    private readonly Stack<NullVoice> _free = new(VoicesAhead);
    private int _nextVoice = 1;

    public bool IsShutDown { get; private set; }

    /// <summary>Voices that are playing or paused, in start order.</summary>
    public IReadOnlyList<NullVoice> Voices => _voices;

    /// <summary>Every voice ever started (for checking what was heard).</summary>
    public int StartedVoices { get; private set; }

    public int LoadedClips
    {
        get
        {
            int n = 0;
            foreach (var c in _clips) if (c != null) n++;
            return n;
        }
    }

    public NullVoice? Find(int voice) => _byId.GetValueOrDefault(voice);

    public int LoadClip(AudioClip clip)
    {
        if (IsShutDown) return -1;
        _clips.Add(clip);
        while (_free.Count + _voices.Count < VoicesAhead) _free.Push(new NullVoice(0, _clips.Count - 1, clip));
        return _clips.Count - 1;
    }

    public void UnloadClip(int clip)
    {
        if (clip < 0 || clip >= _clips.Count) return;
        _clips[clip] = null;
        // Like a real device, voices of an unloaded clip go silent.
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (_voices[i].ClipHandle == clip) End(i);
    }

    public int Play(int clip, float volume, float pitch, bool loop)
    {
        if (IsShutDown || clip < 0 || clip >= _clips.Count || _clips[clip] is not { } c) return -1;
        var v = _free.Count > 0 ? _free.Pop() : new NullVoice(0, clip, c);
        v.Id = _nextVoice++;
        v.ClipHandle = clip;
        v.Clip = c;
        v.Volume = volume;
        v.Pitch = pitch;
        v.Loop = loop;
        v.State = VoiceState.Playing;
        v.Position = 0;
        v.Loops = 0;
        _voices.Add(v);
        _byId.Add(v.Id, v);
        StartedVoices++;
        return v.Id;
    }

    public void Stop(int voice)
    {
        if (!_byId.TryGetValue(voice, out var v)) return;
        // By reference: a list's own search makes the runtime's comparer for the type on its first use, mid-drive.
        for (int i = 0; i < _voices.Count; i++)
        {
            if (!ReferenceEquals(_voices[i], v)) continue;
            End(i);
            return;
        }
    }

    public void Pause(int voice)
    {
        if (_byId.TryGetValue(voice, out var v) && v.State == VoiceState.Playing) v.State = VoiceState.Paused;
    }

    public void Resume(int voice)
    {
        if (_byId.TryGetValue(voice, out var v) && v.State == VoiceState.Paused) v.State = VoiceState.Playing;
    }

    public void SetVolume(int voice, float volume)
    {
        if (_byId.TryGetValue(voice, out var v)) v.Volume = volume;
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_byId.TryGetValue(voice, out var v)) v.Pitch = pitch;
    }

    public void SetLoop(int voice, bool loop)
    {
        if (_byId.TryGetValue(voice, out var v)) v.Loop = loop;
    }

    public VoiceState GetState(int voice) => _byId.TryGetValue(voice, out var v) ? v.State : VoiceState.Stopped;

    public double GetPosition(int voice) => _byId.TryGetValue(voice, out var v) ? v.Position : 0;

    public void Update(float realDeltaSeconds)
    {
        if (IsShutDown || realDeltaSeconds <= 0) return;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.State != VoiceState.Playing) continue;
            double length = v.Clip.Length > 0 ? v.Clip.Length : UnknownClipLength;
            v.Position += realDeltaSeconds * v.Pitch;
            // A little slack so frame times that add up to the clip's length end it in that frame.
            if (v.Position < length - 1e-6) continue;
            if (v.Loop)
            {
                v.Position %= length;
                if (v.Position > length - 1e-6) v.Position = 0;
                v.Loops++;
            }
            else End(i);
        }
    }

    public void Shutdown()
    {
        if (IsShutDown) return;
        for (int i = _voices.Count - 1; i >= 0; i--) End(i);
        _clips.Clear();
        IsShutDown = true;
    }

    private void End(int index)
    {
        if (index < 0) return;
        var v = _voices[index];
        v.State = VoiceState.Stopped;
        _voices.RemoveAt(index);
        _byId.Remove(v.Id);
        _free.Push(v);
    }
}

/// <summary>What the null backend knows of one voice. Once stopped, the object may be reused by a later voice.</summary>
public sealed class NullVoice(int id, int clipHandle, AudioClip clip)
{
    public int Id { get; internal set; } = id;
    public int ClipHandle { get; internal set; } = clipHandle;
    public AudioClip Clip { get; internal set; } = clip;
    public float Volume { get; internal set; }
    public float Pitch { get; internal set; }
    public bool Loop { get; internal set; }
    public VoiceState State { get; internal set; }
    public double Position { get; internal set; }
    /// <summary>Times a looping voice has wrapped round.</summary>
    public int Loops { get; internal set; }
}
