using System.Runtime.InteropServices;
using CityHaul.Engine.Audio;
using CityHaul.Engine.Diagnostics;
using Raylib_cs;

namespace CityHaul.Desktop.Audio;

/// <summary>
/// Sound through raylib's audio device. Made by the host after the window opens; the host calls
/// <see cref="Shutdown"/> on the way out. Without a usable device it logs one warning and carries on as a
/// <see cref="NullAudioBackend"/>, so the game behaves the same, only silent.
/// <para>Clips made from samples go to raylib as WAV data built in memory. A voice that is not looped plays a
/// sound alias of its clip, so plays of one clip overlap; a voice started looped plays a music stream of the
/// clip, which loops without a gap. A non-looped voice switched to looping restarts itself each time it ends.</para>
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    public const string UnavailableMessage = "Audio device unavailable; running silently";

    private sealed class ClipEntry
    {
        public required AudioClip Clip;
        public Sound Sound;
        public byte[]? Wav;
        /// <summary>WAV bytes copied to native memory for music streams, which read their data as they play.</summary>
        public byte* NativeWav;
        public int NativeWavLength;
        public int Streams;
    }

    private sealed class Voice
    {
        public int Id;
        public ClipEntry Clip = null!;
        public bool IsStream;
        public Sound Alias;
        public Music Music;
        public bool Loop;
        public bool Paused;
        public float Pitch = 1f;
        public double Position;
    }

    private readonly NullAudioBackend? _silent;
    private readonly List<ClipEntry?> _clips = [];
    private readonly List<Voice> _voices = [];
    private readonly Dictionary<int, Voice> _byId = [];
    // Ended voices are reused, so starting a sound during play allocates nothing managed.
    private readonly Stack<Voice> _spare = [];
    private int _nextVoice = 1;
    private bool _shutDown;

    public RaylibAudioBackend()
    {
        try
        {
            // raylib's own "failed to initialize" warning would be a second line for the one fact logged below.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            try { Raylib.InitAudioDevice(); }
            finally { Raylib.SetTraceLogLevel(Host.Window.TraceLevel); }
            if (Raylib.IsAudioDeviceReady()) return;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No native library: same as no device.
        }
        Log.Warning(UnavailableMessage);
        _silent = new NullAudioBackend();
    }

    /// <summary>True when no device could be opened and nothing is heard.</summary>
    public bool IsSilent => _silent != null;

    public int LoadClip(AudioClip clip)
    {
        if (_silent != null) return _silent.LoadClip(clip);
        if (_shutDown) return -1;
        var entry = new ClipEntry { Clip = clip };
        try
        {
            if (clip.Samples != null)
            {
                entry.Wav = WavFile.Encode(clip.Samples, clip.SampleRate);
                var wave = Raylib.LoadWaveFromMemory(".wav", entry.Wav);
                if (!Raylib.IsWaveValid(wave))
                {
                    Log.Warning($"Audio: could not build clip '{clip.Name}'.");
                    return -1;
                }
                entry.Sound = Raylib.LoadSoundFromWave(wave);
                Raylib.UnloadWave(wave);
            }
            else if (clip.FilePath != null)
            {
                if (!File.Exists(clip.FilePath))
                {
                    Log.Warning($"Audio: no file {clip.FilePath} for clip '{clip.Name}'.");
                    return -1;
                }
                entry.Sound = Raylib.LoadSound(clip.FilePath);
            }
            if (!Raylib.IsSoundValid(entry.Sound))
            {
                Log.Warning($"Audio: could not load clip '{clip.Name}'.");
                return -1;
            }
        }
        catch (Exception e)
        {
            Log.Warning($"Audio: loading clip '{clip.Name}' failed: {e.Message}");
            return -1;
        }
        _clips.Add(entry);
        return _clips.Count - 1;
    }

    public void UnloadClip(int clip)
    {
        if (_silent != null) { _silent.UnloadClip(clip); return; }
        if (clip < 0 || clip >= _clips.Count || _clips[clip] is not { } entry) return;
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (_voices[i].Clip == entry) End(i);
        Free(entry);
        _clips[clip] = null;
    }

    public int Play(int clip, float volume, float pitch, bool loop)
    {
        if (_silent != null) return _silent.Play(clip, volume, pitch, loop);
        if (_shutDown || clip < 0 || clip >= _clips.Count || _clips[clip] is not { } entry) return -1;
        var v = _spare.Count > 0 ? _spare.Pop() : new Voice();
        v.Id = _nextVoice++;
        v.Clip = entry;
        v.Loop = loop;
        v.Pitch = pitch;
        v.IsStream = false;
        v.Paused = false;
        v.Position = 0;
        if (loop && TryOpenStream(entry, out var music))
        {
            v.IsStream = true;
            v.Music = music;
            v.Music.Looping = true;
            Raylib.SetMusicVolume(music, volume);
            Raylib.SetMusicPitch(music, pitch);
            Raylib.PlayMusicStream(music);
        }
        else
        {
            v.Alias = Raylib.LoadSoundAlias(entry.Sound);
            Raylib.SetSoundVolume(v.Alias, volume);
            Raylib.SetSoundPitch(v.Alias, pitch);
            Raylib.PlaySound(v.Alias);
        }
        _voices.Add(v);
        _byId.Add(v.Id, v);
        return v.Id;
    }

    public void Stop(int voice)
    {
        if (_silent != null) { _silent.Stop(voice); return; }
        if (_byId.TryGetValue(voice, out var v)) End(_voices.IndexOf(v));
    }

    public void Pause(int voice)
    {
        if (_silent != null) { _silent.Pause(voice); return; }
        if (!_byId.TryGetValue(voice, out var v) || v.Paused) return;
        v.Paused = true;
        if (v.IsStream) Raylib.PauseMusicStream(v.Music);
        else Raylib.PauseSound(v.Alias);
    }

    public void Resume(int voice)
    {
        if (_silent != null) { _silent.Resume(voice); return; }
        if (!_byId.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        if (v.IsStream) Raylib.ResumeMusicStream(v.Music);
        else Raylib.ResumeSound(v.Alias);
    }

    public void SetVolume(int voice, float volume)
    {
        if (_silent != null) { _silent.SetVolume(voice, volume); return; }
        if (!_byId.TryGetValue(voice, out var v)) return;
        if (v.IsStream) Raylib.SetMusicVolume(v.Music, volume);
        else Raylib.SetSoundVolume(v.Alias, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_silent != null) { _silent.SetPitch(voice, pitch); return; }
        if (!_byId.TryGetValue(voice, out var v)) return;
        v.Pitch = pitch;
        if (v.IsStream) Raylib.SetMusicPitch(v.Music, pitch);
        else Raylib.SetSoundPitch(v.Alias, pitch);
    }

    public void SetLoop(int voice, bool loop)
    {
        if (_silent != null) { _silent.SetLoop(voice, loop); return; }
        if (!_byId.TryGetValue(voice, out var v)) return;
        v.Loop = loop;
        // The stream reads this flag from the copy handed to each update.
        if (v.IsStream) v.Music.Looping = loop;
    }

    public VoiceState GetState(int voice)
    {
        if (_silent != null) return _silent.GetState(voice);
        if (!_byId.TryGetValue(voice, out var v)) return VoiceState.Stopped;
        return v.Paused ? VoiceState.Paused : VoiceState.Playing;
    }

    public double GetPosition(int voice)
    {
        if (_silent != null) return _silent.GetPosition(voice);
        if (!_byId.TryGetValue(voice, out var v)) return 0;
        return v.IsStream ? Raylib.GetMusicTimePlayed(v.Music) : v.Position;
    }

    public void Update(float realDeltaSeconds)
    {
        if (_silent != null) { _silent.Update(realDeltaSeconds); return; }
        if (_shutDown) return;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Paused) continue;
            if (v.IsStream)
            {
                Raylib.UpdateMusicStream(v.Music);
                if (!Raylib.IsMusicStreamPlaying(v.Music)) End(i);
                continue;
            }
            v.Position += realDeltaSeconds * v.Pitch;
            if (Raylib.IsSoundPlaying(v.Alias)) continue;
            if (v.Loop)
            {
                v.Position = 0;
                Raylib.PlaySound(v.Alias);
            }
            else End(i);
        }
    }

    public void Shutdown()
    {
        if (_silent != null) { _silent.Shutdown(); return; }
        if (_shutDown) return;
        for (int i = _voices.Count - 1; i >= 0; i--) End(i);
        foreach (var c in _clips)
            if (c != null) Free(c);
        _clips.Clear();
        _shutDown = true;
        Raylib.CloseAudioDevice();
    }

    private bool TryOpenStream(ClipEntry entry, out Music music)
    {
        music = default;
        if (entry.Clip.FilePath != null && entry.Wav == null)
            music = Raylib.LoadMusicStream(entry.Clip.FilePath);
        else if (entry.Wav != null)
        {
            if (entry.NativeWav == null)
            {
                entry.NativeWavLength = entry.Wav.Length;
                entry.NativeWav = (byte*)NativeMemory.Alloc((nuint)entry.NativeWavLength);
                entry.Wav.CopyTo(new Span<byte>(entry.NativeWav, entry.NativeWavLength));
            }
            fixed (byte* type = ".wav\0"u8)
                music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, entry.NativeWav, entry.NativeWavLength);
        }
        if (!Raylib.IsMusicValid(music)) return false;
        entry.Streams++;
        return true;
    }

    private void End(int index)
    {
        if (index < 0) return;
        var v = _voices[index];
        if (v.IsStream)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
            v.Clip.Streams--;
        }
        else
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
        }
        _voices.RemoveAt(index);
        _byId.Remove(v.Id);
        v.Alias = default;
        v.Music = default;
        v.Clip = null!;
        _spare.Push(v);
    }

    private static void Free(ClipEntry entry)
    {
        Raylib.UnloadSound(entry.Sound);
        entry.Sound = default;
        // Streams of this clip were ended before this, so nothing reads the data any more.
        if (entry.NativeWav != null)
        {
            NativeMemory.Free(entry.NativeWav);
            entry.NativeWav = null;
        }
    }
}
