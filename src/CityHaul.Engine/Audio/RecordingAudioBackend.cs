using System.Globalization;

namespace CityHaul.Engine.Audio;

/// <summary>
/// Passes every call to another backend and keeps a record of what was heard: a text log of clips loaded,
/// voices started, stopped, paused and resumed, and every <see cref="StatusInterval"/> seconds the pitch and
/// volume of each playing voice (with <see cref="Annotate"/>'s text beside it, such as the engine speed);
/// and a mono mix of everything played, for writing out as a WAV file at <see cref="Shutdown"/>.
/// Voices are mixed from the clips' samples at their volume and pitch (clips read from files are logged but not
/// mixed). For checking a run by ear or by tool; it allocates as it records, so it is no part of normal play.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    public const int MixRate = ToneGenerator.DefaultSampleRate;

    private sealed class Voice
    {
        public int Id;
        public AudioClip Clip = null!;
        public float Volume, Pitch;
        public bool Loop, Paused;
        public double Position;
    }

    private readonly IAudioBackend _inner;
    private readonly TextWriter _log;
    private readonly string? _wavPath;
    private readonly Dictionary<int, AudioClip> _clips = [];
    private readonly Dictionary<int, Voice> _voices = [];
    private readonly List<int> _finished = [];
    private readonly List<float> _mix = [];
    private readonly int _maxMixFrames;
    private double _time, _nextStatus;
    private bool _shutDown;

    /// <param name="inner">What actually plays (a device, or the null backend).</param>
    /// <param name="log">Receives the log lines; disposed at shutdown.</param>
    /// <param name="wavPath">Where the mix is written at shutdown; null for no mix.</param>
    public RecordingAudioBackend(IAudioBackend inner, TextWriter log, string? wavPath = null, double maxMixSeconds = 900)
    {
        _inner = inner ?? throw new ArgumentNullException(nameof(inner));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _wavPath = wavPath;
        _maxMixFrames = (int)(maxMixSeconds * MixRate);
        Line($"audio log started");
    }

    public float StatusInterval { get; set; } = 0.5f;

    /// <summary>Extra words for each status line (the game's state behind the sound); may return null.</summary>
    public Func<string?>? Annotate { get; set; }

    /// <summary>The mix so far, mono at <see cref="MixRate"/>.</summary>
    public IReadOnlyList<float> Mix => _mix;

    /// <summary>Writes a line of the game's own into the log (a button pressed, say).</summary>
    public void Note(string text)
    {
        if (!_shutDown) Line($"{text}");
    }

    public int LoadClip(AudioClip clip)
    {
        int h = _inner.LoadClip(clip);
        if (h >= 0) _clips[h] = clip;
        Line($"load clip {h} '{clip.Name}' {clip.Length:0.00}s");
        return h;
    }

    public void UnloadClip(int clip)
    {
        _inner.UnloadClip(clip);
        _clips.Remove(clip);
    }

    public int Play(int clip, float volume, float pitch, bool loop)
    {
        int id = _inner.Play(clip, volume, pitch, loop);
        if (id < 0 || !_clips.TryGetValue(clip, out var c)) return id;
        _voices[id] = new Voice { Id = id, Clip = c, Volume = volume, Pitch = pitch, Loop = loop };
        Line($"play #{id} '{c.Name}' volume {volume:0.00} pitch {pitch:0.00}{(loop ? " loop" : "")}");
        return id;
    }

    public void Stop(int voice)
    {
        _inner.Stop(voice);
        if (_voices.Remove(voice, out var v)) Line($"stop #{voice} '{v.Clip.Name}'");
    }

    public void Pause(int voice)
    {
        _inner.Pause(voice);
        if (_voices.TryGetValue(voice, out var v) && !v.Paused)
        {
            v.Paused = true;
            Line($"pause #{voice} '{v.Clip.Name}'");
        }
    }

    public void Resume(int voice)
    {
        _inner.Resume(voice);
        if (_voices.TryGetValue(voice, out var v) && v.Paused)
        {
            v.Paused = false;
            Line($"resume #{voice} '{v.Clip.Name}'");
        }
    }

    public void SetVolume(int voice, float volume)
    {
        _inner.SetVolume(voice, volume);
        if (_voices.TryGetValue(voice, out var v)) v.Volume = volume;
    }

    public void SetPitch(int voice, float pitch)
    {
        _inner.SetPitch(voice, pitch);
        if (_voices.TryGetValue(voice, out var v)) v.Pitch = pitch;
    }

    public void SetLoop(int voice, bool loop)
    {
        _inner.SetLoop(voice, loop);
        if (_voices.TryGetValue(voice, out var v)) v.Loop = loop;
    }

    public VoiceState GetState(int voice) => _inner.GetState(voice);

    public double GetPosition(int voice) => _inner.GetPosition(voice);

    public void Update(float realDeltaSeconds)
    {
        _inner.Update(realDeltaSeconds);
        if (_shutDown) return;
        MixFor(realDeltaSeconds);
        _time += realDeltaSeconds;
        if (_time >= _nextStatus)
        {
            _nextStatus = _time + StatusInterval;
            WriteStatus();
        }
    }

    public void Shutdown()
    {
        if (_shutDown) return;
        _inner.Shutdown();
        Line($"audio log ended");
        _shutDown = true;
        try
        {
            if (_wavPath != null)
            {
                File.WriteAllBytes(_wavPath, WavFile.Encode(_mix.ToArray(), MixRate));
            }
        }
        finally
        {
            _log.Dispose();
        }
    }

    private void WriteStatus()
    {
        string? note = null;
        try { note = Annotate?.Invoke(); }
        catch (Exception e) { note = "annotation failed: " + e.Message; }
        foreach (var v in _voices.Values)
        {
            if (v.Paused || v.Volume <= 0f && !v.Loop) continue;
            Line($"status #{v.Id} '{v.Clip.Name}' volume {v.Volume:0.000} pitch {v.Pitch:0.000}{(note != null ? " | " + note : "")}");
        }
    }

    /// <summary>Adds <paramref name="seconds"/> of every playing voice to the mix and moves the voices on.</summary>
    private void MixFor(float seconds)
    {
        int frames = (int)Math.Round(seconds * MixRate);
        if (frames <= 0) return;
        int start = _mix.Count;
        int room = Math.Min(frames, _maxMixFrames - start);
        for (int i = 0; i < room; i++) _mix.Add(0f);
        _finished.Clear();
        foreach (var v in _voices.Values)
        {
            if (v.Paused) continue;
            var samples = v.Clip.Samples;
            double length = v.Clip.Length;
            if (samples == null || samples.Length == 0 || length <= 0) continue;
            double step = v.Pitch * v.Clip.SampleRate / (double)MixRate;
            double pos = v.Position * v.Clip.SampleRate;
            for (int i = 0; i < frames; i++)
            {
                if (pos >= samples.Length)
                {
                    if (!v.Loop) { _finished.Add(v.Id); break; }
                    pos %= samples.Length;
                }
                if (i < room) _mix[start + i] += samples[(int)pos] * v.Volume;
                pos += step;
            }
            v.Position = pos / v.Clip.SampleRate;
        }
        foreach (int id in _finished)
            if (_voices.Remove(id, out var v)) Line($"end #{id} '{v.Clip.Name}'");
    }

    private void Line(FormattableString text) =>
        _log.WriteLine(_time.ToString("0.000", CultureInfo.InvariantCulture) + " " + text.ToString(CultureInfo.InvariantCulture));
}
