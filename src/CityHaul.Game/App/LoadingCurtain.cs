using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.UI;

namespace CityHaul.Game.App;

/// <summary>
/// The loading screen for the part of a load after the switch, while the new scene warms up and no game frame
/// runs: the same look as the scenes' own loading panels, the bar carrying on from where theirs stopped and
/// full only when the scene goes live. It is moved by the scene manager's warm-up event, not by a frame.
/// </summary>
public sealed class LoadingCurtain : Component
{
    public const int SortOrder = 800;

    public GameObject? panel;
    public Slider? bar;

    private Action<SceneLoad>? _onWarmingUp;

    protected override void Awake()
    {
        _onWarmingUp = Show;
        Runtime.Scenes.WarmingUp += _onWarmingUp;
    }

    protected override void OnDestroy()
    {
        if (_onWarmingUp != null) Runtime.Scenes.WarmingUp -= _onWarmingUp;
    }

    private void Show(SceneLoad load)
    {
        if (bar != null) bar.Value = Math.Clamp(load.Progress / 0.9f, 0f, 1f);
        panel?.SetActive(load.IsWarmingUp);
    }

    /// <summary>The curtain on a persistent object of its own, hidden until a load warms up.</summary>
    public static LoadingCurtain Create(Runtime rt)
    {
        var root = rt.CreateObject("LoadingCurtain");
        var curtain = root.AddComponent<LoadingCurtain>();
        var canvas = UiFactory.Canvas(rt, "LoadingCurtainCanvas", SortOrder, root.Transform);
        var shade = UiFactory.Fill(rt, "Panel", canvas, active: false);
        shade.GameObject.AddComponent<Image>(i => i.Color = new Color(0.05f, 0.06f, 0.09f, 1f));
        UiFactory.Label(rt, "LoadingText", shade, "Loading...", 64f, UiAnchor.Center, new Vector2(0, -60), new Vector2(800, 100), bold: true);
        curtain.bar = UiFactory.Bar(rt, "LoadingBar", shade, UiAnchor.Center, new Vector2(0, 60), new Vector2(900, 34));
        curtain.panel = shade.GameObject;
        root.IsPersistent = true;
        return curtain;
    }
}
