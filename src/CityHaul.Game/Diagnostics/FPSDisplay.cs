using CityHaul.Engine;
using CityHaul.Engine.UI;

namespace CityHaul.Game.Diagnostics;

/// <summary>Frame rate averaged over short intervals of game time, with the frame time.</summary>
public sealed class FPSDisplay : Component
{
    public float updateInterval = 0.5f;
    public int targetFps = 60;
    public Label? uguiText;

    private float accum;
    private int frames;
    private float timeleft;
    private float currentFPS;

    public float CurrentFPS => currentFPS;

    protected override void Awake() => Runtime.Application.TargetFrameRate = targetFps;

    protected override void Start() => timeleft = updateInterval;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        // A paused frame has no rate to sample (0 ÷ 0); it neither counts nor advances the interval.
        if (dt <= 0f) return;
        timeleft -= dt;
        accum += Time.TimeScale / dt;
        frames++;
        if (timeleft > 0f) return;
        currentFPS = accum / frames;
        // A hidden readout is not rebuilt.
        if (uguiText != null && uguiText.GameObject.ActiveInHierarchy) uguiText.Text = ReadoutFormat.FrameRate(currentFPS);
        accum = 0f;
        frames = 0;
        timeleft = updateInterval;
    }
}
