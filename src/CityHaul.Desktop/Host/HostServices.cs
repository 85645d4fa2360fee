using CityHaul.Desktop.Audio;
using CityHaul.Desktop.Rendering;
using CityHaul.Desktop.Ui;
using CityHaul.Engine;
using CityHaul.Engine.Audio;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Effects;
using CityHaul.Engine.Physics;
using CityHaul.Engine.UI;

namespace CityHaul.Desktop.Host;

/// <summary>
/// The one place where the engine's systems and the desktop's UI, audio and effect drawing join the
/// host. <see cref="AttachSystems"/> runs before the game is configured (so the game finds the systems
/// with <c>runtime.GetSystem</c>); with a window, <see cref="AttachDrawing"/> follows once the window is
/// open and before the first scene is built (so UI text is measured with the real fonts from the start).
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

    /// <summary>Engine systems in the order they take part in the frame.</summary>
    public void AttachSystems()
    {
        Physics = runtime.AddSystem(new PhysicsSystem(runtime));
        Ui = runtime.AddSystem(new UiSystem(runtime));
        AttachAudio();
        Effects = runtime.AddSystem(new EffectsSystem());
    }

    /// <summary>Window only: what draws inside the 3D pass and over it.</summary>
    public void AttachDrawing(SceneRenderer renderer)
    {
        if (Ui is not null)
        {
            var fonts = FontSet.Load();
            OnShutdown(fonts.Dispose);
            Ui.TextMeasurer = new RaylibTextMeasurer(fonts);
            _screenLayers.Add(new UiLayer(Ui, new UiRenderer(fonts)));
        }
        if (Effects is not null)
        {
            var particles = new ParticleLayer(runtime, Effects);
            OnShutdown(particles.Dispose);
            renderer.AddWorldLayer(particles);
        }
    }

    private void AttachAudio()
    {
        // Headless runs stay silent and never touch the sound device.
        IAudioBackend backend = headless ? new NullAudioBackend() : openAudio?.Invoke() ?? new RaylibAudioBackend();
        OnShutdown(backend.Shutdown);
        Audio = runtime.AddSystem(new AudioSystem(backend));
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
