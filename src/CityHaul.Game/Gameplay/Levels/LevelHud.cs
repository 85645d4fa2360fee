/*
 * Builds the whole level screen in code on one canvas and returns the screen controller with its
 * panel, label and slider fields filled in. Build adds the controller first, then hangs the
 * driving display, the three result-style panels and the loading panel under the canvas, passing
 * the controller's methods as click handlers. ResultPanel and Row supply the frame and the button
 * line that the win, failed and pause panels share. Those panels and the loading panel start
 * inactive, and the controller switches them on through the fields set here.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.UI;
using CityHaul.Game.Ads;
using CityHaul.Game.App;
using CityHaul.Packages.Minimap;

namespace CityHaul.Game.Gameplay.Levels;

/// <summary>
/// A level screen for either mode: level number, timer, objective line, pause button, the win, failed and
/// pause panels and the loading panel with its bar, all wired to the scene's screen controller.
/// </summary>
public static class LevelHud
{
    /// <summary>
    /// Win also colours the button that leads onward in the rows below: NEXT after a win, RESTART
    /// after a failure, RESUME in a pause.
    /// </summary>
    public static readonly Color Win = new(0.2f, 0.62f, 0.3f);
    public static readonly Color Fail = new(0.72f, 0.2f, 0.18f);
    public static readonly Color Neutral = new(0.3f, 0.42f, 0.62f);

    /// <summary>
    /// Builds the screen on a new canvas named <paramref name="name"/> with a <typeparamref name="T"/> on it.
    /// <paramref name="failText"/> is the failed panel's line.
    /// </summary>
    public static T Build<T>(Runtime rt, string name, GameObject drivingControls, Minimap? minimap, string failText = "Time is up. Try again?")
        where T : LevelScreen, new()
    {
        // Above the driving controls and the minimap, below the ads.
        var canvas = UiFactory.Canvas(rt, name, sortOrder: 200);
        // The controller must exist before the widgets, because the buttons take its methods as
        // handlers and its fields are filled in as the parts are made.
        var ui = canvas.GameObject.AddComponent<T>();
        canvas.GameObject.AddComponent<PauseOnBack>(p => p.ui = ui);

        // What shows while driving.
        var inLevel = UiFactory.Fill(rt, "InLevel", canvas);
        // Starts at x 150 to clear the pause button, which spans 24 to 134 in the same corner.
        var badge = UiFactory.Panel(rt, "LevelBadge", inLevel, UiAnchor.TopLeft, new Vector2(150, 24), new Vector2(220, 72), corner: 16f);
        UiFactory.Label(rt, "LevelCaption", badge, "LEVEL", 24f, UiAnchor.Left, new Vector2(18, 0), new Vector2(90, 60), TextAlignment.Left, new Color(0.8f, 0.82f, 0.86f));
        ui.levelNumberText = UiFactory.Label(rt, "LevelNumber", badge, "1", 44f, UiAnchor.Right, new Vector2(-22, 0), new Vector2(90, 60), TextAlignment.Right, UiFactory.Accent, bold: true);
        // Below the top banner ad.
        var timerPanel = UiFactory.Panel(rt, "TimerPanel", inLevel, UiAnchor.Top, new Vector2(0, 110), new Vector2(200, 72), corner: 16f);
        ui.TimerText = UiFactory.Label(rt, "Timer", timerPanel, "", 46f, UiAnchor.Center, Vector2.Zero, new Vector2(190, 64), bold: true);
        // The component sits on inLevel and not on the panel it switches, so hiding the panel does
        // not switch the component off with it. The label starts empty.
        inLevel.GameObject.AddComponent<ShowWhenText>(s => { s.label = ui.TimerText; s.target = timerPanel.GameObject; });
        var objective = UiFactory.Panel(rt, "ObjectivePanel", inLevel, UiAnchor.TopLeft, new Vector2(24, 110), new Vector2(620, 64), new Color(0.08f, 0.1f, 0.14f, 0.72f), 14f);
        var objectiveText = UiFactory.Label(rt, "Objective", objective, "", 30f, UiAnchor.Left, new Vector2(20, 0), new Vector2(590, 60), CityHaul.Engine.UI.TextAlignment.Left);
        // The controller gets no reference to this label: a level sets its objective through
        // LevelKit.ShowObjective, which goes through ObjectiveBoard.
        inLevel.GameObject.AddComponent<ObjectiveBoard>(o => o.label = objectiveText);
        inLevel.GameObject.AddComponent<ShowWhenText>(s => { s.label = objectiveText; s.target = objective.GameObject; });
        // Not a focus stop: the arrows steer and the pad's South is the handbrake while driving.
        UiFactory.Button(rt, "PauseButton", inLevel, "II", UiAnchor.TopLeft, new Vector2(24, 24), new Vector2(110, 72), ui.PuaseButtonFunction, Neutral, 40f).Navigable = false;
        // The driving controls go away with the win; the pause button and timer stay under the panel.
        ui.vpkCanvasThings = drivingControls;
        // Stays null when the level has no minimap, so code using Map has to allow for that.
        ui.Map = minimap?.GameObject;

        // The field holds the full-screen shade, while the contents go on the body handed back
        // through the out parameter. LevelScreen.ResultShown reads the active state of this object
        // and of the failed panel, so both must start inactive.
        ui.winPanel = ResultPanel(rt, canvas, "WinPanel", "LEVEL COMPLETE", Win, out var winBody);
        UiFactory.Label(rt, "CashCaption", winBody, "Cash earned", 34f, UiAnchor.Top, new Vector2(0, 120), new Vector2(600, 50), color: new Color(0.85f, 0.88f, 0.9f));
        ui.Wincash_text = UiFactory.Label(rt, "WinCash", winBody, "0", 84f, UiAnchor.Top, new Vector2(0, 170), new Vector2(600, 100), color: UiFactory.Accent, bold: true);
        UiFactory.Button(rt, "DoubleRewardButton", winBody, "DOUBLE REWARD (AD)", UiAnchor.Top, new Vector2(0, 300), new Vector2(560, 96), ui.DoubleReward, new Color(0.95f, 0.78f, 0.2f), 36f);
        // Offsets run down from the body's top: the reward button ends at 300 + 96 = 396, and this
        // row spans 430 to 526 of the 600 height.
        Row(rt, winBody, 430, ("NextButton", "NEXT", ui.Next, Win), ("RestartButton", "RESTART", ui.Restart, Neutral), ("HomeButton", "HOME", ui.Home, Neutral));

        ui.failedPanel = ResultPanel(rt, canvas, "FailedPanel", "LEVEL FAILED", Fail, out var failBody);
        UiFactory.Label(rt, "FailText", failBody, failText, 40f, UiAnchor.Top, new Vector2(0, 170), new Vector2(700, 80), color: new Color(0.9f, 0.9f, 0.92f));
        Row(rt, failBody, 430, ("RestartButton", "RESTART", ui.Restart, Win), ("HomeButton", "HOME", ui.Home, Neutral));

        ui.pausePanel = ResultPanel(rt, canvas, "PausePanel", "PAUSED", Neutral, out var pauseBody);
        // ResultPanel makes a body 600 high, too tall for a single row. At 340, the row from 170
        // to 266 leaves 74 below it, the same margin as 600 - 526 on the other two panels.
        pauseBody.GetComponent<RectTransform>()!.SizeDelta = new Vector2(1000, 340);
        Row(rt, pauseBody, 170, ("ResumeButton", "RESUME", ui.Resume, Win), ("RestartButton", "RESTART", ui.Restart, Neutral), ("HomeButton", "HOME", ui.Home, Neutral));

        var loading = UiFactory.Fill(rt, "LoadingPanel", canvas, active: false);
        loading.GameObject.AddComponent<Image>(i => i.Color = new Color(0.05f, 0.06f, 0.09f, 0.97f));
        UiFactory.Label(rt, "LoadingText", loading, "Loading...", 64f, UiAnchor.Center, new Vector2(0, -60), new Vector2(800, 100), bold: true);
        var bar = UiFactory.Panel(rt, "LoadingBar", loading, UiAnchor.Center, new Vector2(0, 60), new Vector2(900, 34), new Color(0.18f, 0.2f, 0.26f), 17f);
        var fill = UiFactory.Rect(rt, "Fill", bar, UiAnchor.TopLeft, Vector2.Zero, Vector2.Zero);
        fill.AnchorMin = Vector2.Zero;
        // With a zero size and both anchors at x 0, the fill starts with no width but the bar's
        // full height. The slider takes it as its FillRect.
        fill.AnchorMax = new Vector2(0f, 1f);
        fill.GameObject.AddComponent<Image>(i => { i.Color = UiFactory.Accent; i.CornerRadius = 17f; });
        // Not interactable, since it only displays progress: LevelScreen.LoadContent writes the
        // value while a scene loads.
        ui.LoadingBar = bar.GameObject.AddComponent<Slider>(s => { s.Interactable = false; s.FillRect = fill; });
        ui.LoadingPanel = loading.GameObject;
        return ui;
    }

    /// <summary>
    /// Makes an inactive dimmed screen with a titled box in the middle. The returned object is the
    /// shade, so one SetActive shows or hides everything, and callers put their contents on the
    /// body.
    /// </summary>
    public static GameObject ResultPanel(Runtime rt, Component canvas, string name, string title, Color accent, out Image body)
    {
        var shade = UiFactory.Fill(rt, name, canvas, active: false);
        shade.GameObject.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0.45f));
        // The box ad comes up with these panels: they sit beside it and under the banner, never beneath either.
        var area = AdSlots.AddPanelArea(rt, shade);
        body = UiFactory.Panel(rt, "Body", area, UiAnchor.Center, Vector2.Zero, new Vector2(1000, 600), corner: 28f);
        body.OutlineWidth = 4f;
        body.OutlineColor = accent;
        var band = UiFactory.Panel(rt, "TitleBand", body, UiAnchor.Top, new Vector2(0, 0), new Vector2(1000, 100), accent, 28f);
        UiFactory.Label(rt, "Title", band, title, 56f, UiAnchor.Center, Vector2.Zero, new Vector2(980, 96), bold: true);
        return shade.GameObject;
    }

    /// <summary>
    /// Lays out a centred line of equal buttons, y units below the parent's top. Three take 870 of
    /// a 1000-wide body; a fourth would need 1170 and overflow it.
    /// </summary>
    public static void Row(Runtime rt, Component parent, float y, params (string name, string caption, Action click, Color color)[] buttons)
    {
        const float width = 270f, gap = 30f;
        // Centre of the first button: half the row's width to the left, then half a button back.
        // Three buttons give -435 + 135 = -300, then 0 and 300; two give -150 and 150.
        float x = -(buttons.Length * width + (buttons.Length - 1) * gap) / 2f + width / 2f;
        foreach (var (name, caption, click, color) in buttons)
        {
            UiFactory.Button(rt, name, parent, caption, UiAnchor.Top, new Vector2(x, y), new Vector2(width, 96), click, color, 36f);
            x += width + gap;
        }
    }
}
