using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Input;
using CityHaul.Engine.UI;
using CityHaul.Game.App;

namespace CityHaul.Game.Diagnostics;

/// <summary>
/// The frame-rate and memory readouts in the top-left corner of every scene. It lives across scene
/// loads; F3 shows and hides it.
/// </summary>
public sealed class DiagnosticsOverlay : Component
{
    public GameObject? overlay;

    protected override void Update()
    {
        if (overlay != null && Input.GetKeyDown(Key.F3)) overlay.SetActive(!overlay.ActiveSelf);
    }

    public static DiagnosticsOverlay Create(Runtime rt, bool visible)
    {
        var root = rt.CreateObject("Diagnostics");
        var toggle = root.AddComponent<DiagnosticsOverlay>();
        var canvas = UiFactory.Canvas(rt, "DiagnosticsCanvas", sortOrder: 900, parent: root.Transform, active: visible);
        canvas.ReceivesInput = false;
        // Under the level badge and objective line of the driving screen.
        var panel = UiFactory.Panel(rt, "Readouts", canvas, UiAnchor.TopLeft, new Vector2(24, 190), new Vector2(470, 92), new Color(0, 0, 0, 0.55f), 10f);
        var fps = UiFactory.Label(rt, "FPS", panel, "", 30f, UiAnchor.TopLeft, new Vector2(14, 6), new Vector2(440, 40), TextAlignment.Left, new Color(0.6f, 1f, 0.6f));
        var mem = UiFactory.Label(rt, "Memory", panel, "", 26f, UiAnchor.TopLeft, new Vector2(14, 48), new Vector2(440, 36), TextAlignment.Left);
        // On the root, which is always active, so the frame pacing is set at start-up and F3 never changes it.
        root.AddComponent<FPSDisplay>(f => f.uguiText = fps);
        canvas.GameObject.AddComponent<MemoryProfilerDisplay>(m => m.myText = mem);
        toggle.overlay = canvas.GameObject;
        toggle.DontDestroyOnLoad();
        return toggle;
    }
}
