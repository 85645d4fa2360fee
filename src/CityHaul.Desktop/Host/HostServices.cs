using CityHaul.Desktop.Audio;
using CityHaul.Desktop.Haptics;
using CityHaul.Desktop.Rendering;
using CityHaul.Desktop.Ui;
using CityHaul.Engine;
using CityHaul.Engine.Audio;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Effects;
using CityHaul.Engine.Haptics;
using CityHaul.Engine.Physics;
using CityHaul.Engine.UI;
using CityHaul.Packages.Vehicles;

namespace CityHaul.Desktop.Host;

/// <summary>
/// The one place where the engine's systems and the desktop's UI, audio and effect drawing join the
/// host. <see cref="AttachSystems"/> runs before the game is configured (so the game finds the systems
/// with <c>runtime.GetSystem</c>); with a window, <see cref="AttachDrawing"/> follows once the window is
/// open, after the first scene is built and before its first frame (UI text is measured when it is first
/// laid out, in a frame, so it is measured with the real fonts from the start).
/// </summary>
internal sealed class HostServices(Runtime runtime, bool headless, Func<IAudioBackend>? openAudio = null) : IDisposable
{
    private readonly List<Action> _shutdowns = [];
    private readonly List<IScreenLayer> _screenLayers = [];

    public IReadOnlyList<IScreenLayer> ScreenLayers => _screenLayers;

    public PhysicsSystem? Physics { get; private set; }
    public UiSystem? Ui { get; private set; }
    public AudioSystem? Audio { get; private set; }
    public EffectsSystem? Effects { get; private set; }
    public RumbleSystem? Rumble { get; private set; }

    /// <summary>Folder that receives audio.log and audio.wav (the run's sound record); null records nothing.</summary>
    public string? AudioLogDirectory { get; init; }

    public const string AudioLogFile = "audio.log";
    public const string AudioMixFile = "audio.wav";

    /// <summary>Engine systems in the order they take part in the frame.</summary>
    public void AttachSystems()
    {
        Physics = runtime.AddSystem(new PhysicsSystem(runtime));
        Ui = runtime.AddSystem(new UiSystem(runtime));
        AttachAudio();
        Effects = runtime.AddSystem(new EffectsSystem());
        AttachRumble();
    }

    /// <summary>Window only: what draws inside the 3D pass and over it, with the UI fonts made ahead when given.</summary>
    public void AttachDrawing(SceneRenderer renderer, FontSet.Prepared? preparedFonts = null)
    {
        if (Ui is null) preparedFonts?.Dispose();
        else
        {
            var fonts = preparedFonts is null ? FontSet.Load() : FontSet.Load(preparedFonts);
            OnShutdown(fonts.Dispose);
            Ui.TextMeasurer = new RaylibTextMeasurer(fonts);
            var uiRenderer = new UiRenderer(fonts);
            OnShutdown(uiRenderer.Dispose);
            _screenLayers.Add(new UiLayer(Ui, uiRenderer));
        }
        if (Effects is not null)
        {
            var particles = new ParticleLayer(runtime, Effects);
            OnShutdown(particles.Dispose);
            renderer.AddWorldLayer(particles);
        }
        runtime.AddSystem(new MeshPreloader(runtime, renderer));
    }

    private void AttachAudio()
    {
        // Headless runs stay silent and never touch the sound device.
        IAudioBackend backend = headless ? new NullAudioBackend() : openAudio?.Invoke() ?? new RaylibAudioBackend();
        if (AudioLogDirectory is { } folder) backend = Record(backend, folder);
        OnShutdown(backend.Shutdown);
        Audio = runtime.AddSystem(new AudioSystem(backend));
    }

    private RecordingAudioBackend Record(IAudioBackend inner, string folder)
    {
        Directory.CreateDirectory(folder);
        var log = new StreamWriter(Path.Combine(folder, AudioLogFile), append: false) { AutoFlush = true };
        var recorder = new RecordingAudioBackend(inner, log, Path.Combine(folder, AudioMixFile))
        {
            // The engine sound's pitch should follow these.
            Annotate = () => VehicleKit.Find(runtime)?.PlayerVehicle is { } v
                ? FormattableString.Invariant($"player rpm {v.Rpm:0} gear {v.Gear} load {v.EngineLoad:0.00} speed {v.SpeedKmh:0} km/h")
                : null,
        };
        if (Ui is { } ui) ui.ButtonClicked += b => recorder.Note($"button '{b.Name}' clicked");
        Log.Info($"Recording the sound into {Path.Combine(folder, AudioLogFile)} and {AudioMixFile}");
        return recorder;
    }

    private void AttachRumble()
    {
        // Headless runs never touch a device; a window run uses the first gamepad SDL finds, if any, opened in
        // the second frame so the first does not wait for SDL.
        IRumbleBackend backend = headless ? new NullRumbleBackend() : new DeferredRumbleBackend(OpenPadRumble);
        OnShutdown(backend.Shutdown);
        Rumble = runtime.AddSystem(new RumbleSystem(runtime, backend));
    }

    private static IRumbleBackend OpenPadRumble()
    {
        try { return new Sdl3RumbleBackend(); }
        catch (Exception e)
        {
            Log.Warning($"Rumble: {e.Message}; rumble is off");
            return new NullRumbleBackend();
        }
    }

    private void OnShutdown(Action action) => _shutdowns.Add(action);

    /// <summary>Releases what was attached, newest first; call after the runtime's own shutdown.</summary>
    public void Dispose()
    {
        for (int i = _shutdowns.Count - 1; i >= 0; i--)
        {
            try { _shutdowns[i](); }
            catch (Exception e) { Log.Error($"Host service shutdown failed: {e.Message}"); }
        }
        _shutdowns.Clear();
    }

    /// <summary>Draws the UI system's draw list over the 3D frame.</summary>
    private sealed class UiLayer(UiSystem ui, UiRenderer renderer) : IScreenLayer
    {
        public void DrawScreen(int width, int height) => renderer.Draw(ui.DrawList);
    }
}
