using CityHaul.Engine;
using CityHaul.Engine.Audio;
using CityHaul.Engine.Haptics;
using CityHaul.Engine.Storage;
using CityHaul.Engine.UI;
using CityHaul.Game.Feedback;

namespace CityHaul.Tests.Feedback;

/// <summary>Records what the pad was asked to do, as "rumble 1.00 50" and "stop" lines.</summary>
internal sealed class FakeRumble : IRumbleBackend
{
    public bool HasDevice { get; set; } = true;
    public List<string> Calls { get; } = [];
    public bool ShutDown { get; private set; }

    public void Rumble(float strength, int milliseconds) => Calls.Add(FormattableString.Invariant($"rumble {strength:0.00} {milliseconds}"));
    public void Stop() => Calls.Add("stop");
    public void Poll() { }
    public void Shutdown() => ShutDown = true;
}

/// <summary>A runtime with audio on the null backend, a UI system and a rumble system on a fake pad; the
/// feedback services' static instances are cleared first.</summary>
internal sealed class FeedbackRig : IDisposable
{
    public const double Dt = 1 / 60.0;

    public Runtime Rt { get; } = new(new MemoryPreferenceStore());
    public NullAudioBackend Backend { get; } = new();
    public AudioSystem Audio { get; }
    public UiSystem Ui { get; }
    public FakeRumble Pad { get; } = new();
    public RumbleSystem Rumble { get; }

    public FeedbackRig(Action<IPreferenceStore>? stored = null)
    {
        AfxManager.inst = null;
        HapticsManager.inst = null;
        AndroidHapticManagerNew.Attach(null);
        AndroidHapticManagerNew.LogLevel = HapticLogLevel.Disabled;
        stored?.Invoke(Rt.Prefs);
        Rt.Time.MaximumDeltaTime = 1f;
        Audio = Rt.AddSystem(new AudioSystem(Backend));
        Ui = Rt.AddSystem(new UiSystem(Rt));
        Rumble = Rt.AddSystem(new RumbleSystem(Rt, Pad));
    }

    /// <summary>The audio service as the splash makes it, after its first frame.</summary>
    public AfxManager Afx()
    {
        AfxManager.Create(Rt);
        Rt.Step(Dt);
        return AfxManager.inst!;
    }

    /// <summary>Voices now playing or paused of a clip.</summary>
    public int VoicesOf(AudioClip clip) => Backend.Voices.Count(v => v.Clip == clip);

    public void Dispose()
    {
        Rt.Dispose();
        AfxManager.inst = null;
        HapticsManager.inst = null;
        AndroidHapticManagerNew.Attach(null);
    }
}
