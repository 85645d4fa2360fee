/*
 * Builds the off-road screen and hands its engine button and warning panel to the controller it
 * returns. GarbageCollision later shows and hides that panel through the controller's static
 * instance, and a failed level hides it too.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.UI;
using CityHaul.Game.App;
using CityHaul.Game.Gameplay.Levels;

namespace CityHaul.Game.Gameplay.OffRoad;

/// <summary>The off-road screen: the shared level screen plus the engine button and the hit-warning panel.</summary>
public static class OffRoadHud
{
    public const string EngineOnSprite = "engine_on";
    public const string EngineOffSprite = "engine_off";

    public static OffRoad_UIManager Build(Runtime rt, TransportManager tm, GameObject drivingControls)
    {
        var ui = LevelHud.Build<OffRoad_UIManager>(rt, "OffRoadHud", drivingControls, tm.miniMap, "The load is lost or time is up. Try again?");
        // The shared screen must have a child named InLevel with a RectTransform, since the engine
        // button is parented to it.
        var inLevel = ui.Transform.Find("InLevel")!.GameObject.GetComponent<RectTransform>()!;

        // The engine button: shows it on, then goes away.
        ui.startEngineButton = UiFactory.Button(rt, "StartEngineButton", inLevel, "ENGINE", UiAnchor.Left, new Vector2(130, -110), new Vector2(200, 84),
            () =>
            {
                // The vehicle is read at the press, not at build, so one swapped in since then is
                // the one started.
                if (tm.playerVehicle != null) tm.playerVehicle.EngineRunning = true;
                ui.ON_OFF_Engine(EngineOnSprite);
            }, new Color(0.75f, 0.22f, 0.18f), 34f);
        ui.on_off_EngineImage = ui.startEngineButton.GetComponent<Image>();
        if (ui.on_off_EngineImage != null) ui.on_off_EngineImage.Texture = EngineOffSprite;

        // The warning for a counted hit with traffic.
        var warning = UiFactory.Panel(rt, "WarningPanel", ui, UiAnchor.Center, new Vector2(0, -170), new Vector2(760, 110), new Color(0.75f, 0.12f, 0.1f, 0.9f), 22f, active: false);
        warning.OutlineWidth = 4f;
        warning.OutlineColor = new Color(1f, 0.85f, 0.3f);
        // The text spells out the limit, so it must change together with
        // GarbageCollision.FailingHit, which is 4.
        UiFactory.Label(rt, "WarningText", warning, "CAREFUL! Traffic hit - the fourth fails", 38f, UiAnchor.Center, Vector2.Zero, new Vector2(740, 100), bold: true);
        ui.warningPanel = warning.GameObject;
        return ui;
    }
}
