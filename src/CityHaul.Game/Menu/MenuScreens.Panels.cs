/*
 * Builds the vehicle screen, the daily reward, the quit and short-of-cash dialogs and the two
 * loading overlays of the menu. Each builder takes the shared canvas, creates its panel hidden,
 * adds the scripts and fills their fields and button handlers by direct reference. Build calls
 * them in stacking order and keeps the returned objects in MenuParent; BuildDailyReward returns
 * nothing, since its own script holds the panel. The vehicle screen also sets up 3D objects
 * outside the canvas, at the spot MenuStage gives.
 */
using System.Globalization;
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Effects;
using CityHaul.Engine.UI;
using CityHaul.Game.Ads;
using CityHaul.Game.App;
using CityHaul.Packages.Vehicles;

namespace CityHaul.Game.Menu;

public static partial class MenuScreens
{
    /// <summary>
    /// Builds two linked halves: a 3D stand with one hidden model per catalogue entry, and the
    /// canvas controls that show its figures. VehicleSelection is added first because the buttons
    /// further down bind to its methods.
    /// </summary>
    private static GameObject BuildVehicleScreen(Runtime rt, Component canvas, MenuStage stage)
    {
        var screen = Screen(rt, canvas, "VehicleSelection", null);
        var r = screen.GetComponent<RectTransform>()!;
        var vs = screen.AddComponent<VehicleSelection>();
        vs.city = stage.City;

        // The models stand on a turntable at a quiet spot of the city; the rig follows the holder, which stays still.
        var holder = rt.CreateObject("TruckParent", active: false);
        // The holder alone carries the world position, so everything beneath it can use small
        // local offsets.
        holder.Transform.SetPositionAndRotation(stage.TurntablePosition, stage.TurntableRotation);
        // Models and plinth hang from this child rather than from the holder, so a turn of the
        // stand carries both and leaves the holder, and whatever follows it, at rest.
        var stand = rt.CreateObject("Turntable", holder.Transform);
        stand.AddComponent<Turntable>();
        var plinth = new Engine.Rendering.MeshBuilder();
        // Centred at 0.06 and 0.12 thick, the plinth reaches from 0 to 0.12 above the holder. The
        // models below are lifted by the same 0.12 to stand on its top face, so change the numbers
        // together.
        plinth.Cylinder(new Vector3(0, 0.06f, 0), Vector3.UnitY, 7.5f, 0.12f, 48, new Color(0.2f, 0.22f, 0.26f), new Color(0.32f, 0.34f, 0.38f));
        rt.CreateObject("Plinth", stand.Transform).AddComponent<Engine.Rendering.MeshRenderer>(m =>
        {
            m.Mesh = plinth.Build("turntable");
            m.Material = new Engine.Rendering.Material(Color.White, "turntable");
        });
        // TruckList takes the catalogue's order, so index n in the list is entry n of the
        // catalogue. Each model starts hidden; this method picks none to show.
        foreach (var template in VehicleCatalogue.Default.vehicles)
        {
            var model = template.InstantiateDisplay(rt, stand.Transform, active: false);
            model.Transform.LocalPosition = new Vector3(0, 0.12f, 0);
            // Puts the template's specifications on the model itself, so a script that holds an
            // entry of TruckList can read them from there.
            model.AddComponent<VehicleSpecifivcation>(s => s.CopyFrom(template));
            vs.TruckList.Add(model);
        }
        vs.truckParent = holder;
        // Hangs from the holder, beside the stand, so it does not turn with the models. With
        // PlayOnAwake off and a rate of 0 it emits nothing by itself; the screen's script has to
        // trigger it.
        vs.changevehicleParticle = rt.CreateObject("ChangeVehicleSparkle", holder.Transform).AddComponent<ParticleEffect>(p =>
        {
            p.PlayOnAwake = false;
            p.EmissionRate = 0f;
        });

        var info = UiFactory.Panel(rt, "Specs", r, UiAnchor.Right, new Vector2(-40, 20), new Vector2(560, 520), corner: 26f);
        vs.vehicleNameText = UiFactory.Label(rt, "VehicleName", info, "", 52f, UiAnchor.Top, new Vector2(0, 24), new Vector2(520, 70), bold: true);
        string[] bars = ["SPEED", "CONTROL", "BRAKE"];
        for (int i = 0; i < bars.Length; i++)
        {
            // Rows start at 120, 210 and 300, and each bar lies 44 lower. The last bar runs from
            // 344 to 368, which leaves the price row at 392 clear.
            float y = 120 + i * 90;
            UiFactory.Label(rt, bars[i] + "Caption", info, bars[i], 30f, UiAnchor.TopLeft, new Vector2(30, y), new Vector2(200, 40), TextAlignment.Left, new Color(0.85f, 0.88f, 0.9f));
            var bar = UiFactory.Bar(rt, bars[i] + "Bar", info, UiAnchor.TopLeft, new Vector2(30, y + 44), new Vector2(500, 24));
            // The slider is chosen by position in the bars array, so reordering the captions
            // without this chain would put a figure under the wrong caption.
            if (i == 0) vs.speedSLider = bar;
            else if (i == 1) vs.controlSlider = bar;
            else vs.breakSLider = bar;
        }
        UiFactory.Label(rt, "PriceCaption", info, "PRICE", 30f, UiAnchor.TopLeft, new Vector2(30, 400), new Vector2(200, 50), TextAlignment.Left, new Color(0.85f, 0.88f, 0.9f));
        vs.vehiclePriceText = UiFactory.Label(rt, "Price", info, "0", 56f, UiAnchor.TopRight, new Vector2(-30, 392), new Vector2(300, 70), TextAlignment.Right, UiFactory.Accent, bold: true);

        vs.previousVehicleButton = UiFactory.Button(rt, "PreviousButton", r, "<", UiAnchor.Left, new Vector2(60, 0), new Vector2(130, 130), vs.leftButton, Blue, 80f);
        // Anchored to the centre and not to the right edge, where the Specs panel takes up 40 +
        // 560 = 600 units.
        vs.nextVehicleButton = UiFactory.Button(rt, "NextButton", r, ">", UiAnchor.Center, new Vector2(280, 0), new Vector2(130, 130), vs.RightButton, Blue, 80f);
        // BUY and SELECT share anchor, offset and size, so they cover each other exactly, with
        // SELECT on top as the later child. Only one of them should be active at a time.
        vs.buyVehicleButton = UiFactory.Button(rt, "BuyButton", r, "BUY", UiAnchor.Bottom, new Vector2(-250, -70), new Vector2(440, 120), vs.BuyVehicleButtonFunction, new Color(0.95f, 0.78f, 0.2f), 56f);
        vs.SelectNextButton = UiFactory.Button(rt, "SelectButton", r, "SELECT", UiAnchor.Bottom, new Vector2(-250, -70), new Vector2(440, 120), vs.SelectNextButtonFunction, Green, 56f);
        return screen;
    }

    /// <summary>
    /// Builds the reward dialog with one tile per day and hands the tiles to the DailyReward
    /// script, which gets the panel too and so can open and close it without MenuParent.
    /// </summary>
    private static void BuildDailyReward(Runtime rt, Component canvas)
    {
        var panel = UiFactory.Fill(rt, "DailyRewardPanel", canvas, active: false);
        panel.GameObject.AddComponent<Image>(i => i.Color = Shade);
        var body = UiFactory.Panel(rt, "Body", panel, UiAnchor.Center, new Vector2(0, 30), new Vector2(1760, 640), corner: 30f);
        UiFactory.Label(rt, "Heading", body, "DAILY REWARD", 64f, UiAnchor.Top, new Vector2(0, 24), new Vector2(1000, 90), bold: true);
        // The check runs when the menu starts, so it lives on an object that is always on, not on the hidden panel.
        var dr = rt.CreateObject("DailyReward", canvas.Transform).AddComponent<DailyReward>();
        dr.dlRewardPanel = panel.GameObject;
        // One tile more than DailyReward.Days. The x formula below centres tile index 3, so the
        // row is symmetrical only with seven tiles: -720 to 720, or 1660 units with the tile
        // width, inside the 1760 of the body. Another count needs a new formula.
        var days = new DailyRewardBtn[DailyReward.Days + 1];
        for (int d = 0; d < days.Length; d++)
        {
            float x = (d - 3) * 240f;
            // Captions count from 1 while the index counts from 0: tile 0 reads DAY 1 and shows
            // AmountFor(0).
            string day = (d + 1).ToString(CultureInfo.InvariantCulture);
            var tile = UiFactory.Rect(rt, "Day" + day, body, UiAnchor.Center, new Vector2(x, 10), new Vector2(220, 300));
            // The tiles share one handler and pass it no index, so DailyReward has to know by
            // itself which day is being claimed.
            var button = UiFactory.Button(rt, "DayButton", tile, "", UiAnchor.Center, Vector2.Zero, new Vector2(220, 300), dr.UI_DR_DailyRewardBtn, new Color(0.98f, 0.9f, 0.7f), 30f);
            // A tile starts in its locked state: button off, face hidden, lock overlay shown.
            // Opening one means changing all three through the references stored in
            // DailyRewardBtn.
            button.Interactable = false;
            UiFactory.Label(rt, "DayCaption", button, "DAY " + day, 32f, UiAnchor.Top, new Vector2(0, 14), new Vector2(200, 44), color: new Color(0.12f, 0.08f, 0.04f), bold: true);
            var face = UiFactory.Rect(rt, "Face", button, UiAnchor.Center, Vector2.Zero, new Vector2(220, 300), active: false);
            UiFactory.Label(rt, "Amount", face, DailyReward.AmountFor(d).ToString(CultureInfo.InvariantCulture), 52f, UiAnchor.Center, new Vector2(0, -10), new Vector2(210, 70), color: new Color(0.55f, 0.3f, 0.02f), bold: true);
            var caption = UiFactory.Label(rt, "Claim", face, "Claim", 34f, UiAnchor.Bottom, new Vector2(0, -20), new Vector2(210, 50), color: Color.Black, bold: true);
            caption.Effect = TextEffect.None;
            var locked = UiFactory.Panel(rt, "Locked", button, UiAnchor.Center, Vector2.Zero, new Vector2(220, 300), new Color(0.05f, 0.06f, 0.09f, 0.7f), 28f);
            // The overlay lies above the button and must not catch the clicks meant for it.
            locked.RaycastTarget = false;
            UiFactory.Label(rt, "LockText", locked, "LOCKED", 34f, UiAnchor.Bottom, new Vector2(0, -20), new Vector2(210, 50), bold: true);
            // The fill is fully transparent, so only the outline shows. At 236 by 316 the frame
            // stands 8 units outside the 220 by 300 tile on each side, the same as the outline's
            // width.
            var highlight = UiFactory.Panel(rt, "Highlight", button, UiAnchor.Center, Vector2.Zero, new Vector2(236, 316), new Color(0, 0, 0, 0), 30f, active: false);
            highlight.OutlineWidth = 8f;
            highlight.OutlineColor = new Color(1f, 0.93f, 0.35f);
            highlight.RaycastTarget = false;
            days[d] = new DailyRewardBtn { ClaimText = caption, claimPanel = face.GameObject, lockedPanel = locked.GameObject, highlightImg = highlight.GameObject, dayButton = button };
        }
        dr.dailyRewardBtns = days;
        dr.earnedCashText = UiFactory.Label(rt, "Earned", body, "", 44f, UiAnchor.Bottom, new Vector2(-300, -60), new Vector2(700, 70), color: UiFactory.Accent, bold: true);
        var close = UiFactory.Button(rt, "CloseButton", body, "CLOSE", UiAnchor.Bottom, new Vector2(400, -40), new Vector2(320, 100), dr.ClosePanel, Blue, 44f);
        close.AnswersBack = true;
    }

    /// <summary>
    /// Needs the MainMenu script as well as MenuParent, because STAY closes the panel through
    /// MainMenu.CloseQuitPanel. The main menu must therefore be built before this.
    /// </summary>
    private static GameObject BuildQuitPanel(Runtime rt, Component canvas, MenuParent mp, MainMenu main)
    {
        var panel = UiFactory.Fill(rt, "QuitPanel", canvas, active: false);
        panel.GameObject.AddComponent<Image>(i => i.Color = Shade);
        // The box ad shows with this panel: the panel keeps to the rest of the screen.
        var area = AdSlots.AddPanelArea(rt, panel);
        var body = UiFactory.Panel(rt, "Body", area, UiAnchor.Center, Vector2.Zero, new Vector2(1000, 760), corner: 30f);
        UiFactory.Label(rt, "Question", body, "Leave CityHaul?", 64f, UiAnchor.Top, new Vector2(0, 30), new Vector2(900, 90), bold: true);
        // Quitapp runs the application's QuitControl when one is set and calls Quit only
        // otherwise.
        UiFactory.Button(rt, "YesButton", body, "QUIT", UiAnchor.Top, new Vector2(-180, 150), new Vector2(320, 100), mp.Quitapp, new Color(0.72f, 0.2f, 0.18f), 44f);
        var no = UiFactory.Button(rt, "NoButton", body, "STAY", UiAnchor.Top, new Vector2(180, 150), new Vector2(320, 100), main.CloseQuitPanel, Green, 44f);
        no.AnswersBack = true;
        UiFactory.Button(rt, "RateButton", body, "RATE US", UiAnchor.Top, new Vector2(-310, 290), new Vector2(280, 80), mp.RateUs, Blue, 30f);
        UiFactory.Button(rt, "PrivacyButton", body, "PRIVACY", UiAnchor.Top, new Vector2(0, 290), new Vector2(280, 80), mp.PrivacyPolicy, Blue, 30f);
        UiFactory.Button(rt, "MoreGamesButton", body, "MORE GAMES", UiAnchor.Top, new Vector2(310, 290), new Vector2(280, 80), mp.MoreGames, Blue, 30f);
        UiFactory.Label(rt, "PromoCaption", body, "More from us", 34f, UiAnchor.Top, new Vector2(0, 410), new Vector2(600, 50), color: new Color(0.85f, 0.88f, 0.9f));
        string[] games = ["PARKING", "CARGO", "BUS", "TAXI", "4X4"];
        Action[] links = [mp.CrossPromoLink1, mp.CrossPromoLink2, mp.CrossPromoLink3, mp.CrossPromoLink4, mp.CrossPromoLink5];
        // Captions and links pair up by index, and link i opens entry i of
        // OutwardLinks.CrossPromo, so a new game needs an entry in all three. Offsets run from
        // -368 to 368 in steps of 184, which leaves 14 units between tiles 170 wide; the -2
        // centres a row of five.
        for (int i = 0; i < games.Length; i++)
            UiFactory.Button(rt, "CrossPromo" + (i + 1).ToString(CultureInfo.InvariantCulture), body, games[i], UiAnchor.Top, new Vector2((i - 2) * 184f, 480), new Vector2(170, 170), links[i], Grey, 28f);
        return panel.GameObject;
    }

    private static GameObject BuildLessCash(Runtime rt, Component canvas)
    {
        var panel = UiFactory.Fill(rt, "LessCashPanel", canvas, active: false);
        panel.GameObject.AddComponent<Image>(i => i.Color = Shade);
        var body = UiFactory.Panel(rt, "Body", panel, UiAnchor.Center, Vector2.Zero, new Vector2(900, 440), corner: 30f);
        UiFactory.Label(rt, "Heading", body, "NOT ENOUGH CASH", 60f, UiAnchor.Top, new Vector2(0, 40), new Vector2(860, 90), color: UiFactory.Accent, bold: true);
        UiFactory.Label(rt, "Text", body, "Win levels and claim the daily reward to earn more.", 36f, UiAnchor.Top, new Vector2(0, 150), new Vector2(820, 110)).WordWrap = true;
        // The lambda keeps hold of the panel and hides it directly, so this dialog needs no script
        // of its own.
        var ok = UiFactory.Button(rt, "OkButton", body, "OK", UiAnchor.Bottom, new Vector2(0, -40), new Vector2(320, 100), () => panel.GameObject.SetActive(false), Blue, 48f);
        ok.AnswersBack = true;
        return panel.GameObject;
    }

    /// <summary>
    /// The FakeSlider sits on the panel itself and drives the bar and label that Overlay hands
    /// back. Its maxValue of 100 has to agree with the bar's MaxValue set there.
    /// </summary>
    private static GameObject BuildFakeLoading(Runtime rt, Component canvas)
    {
        var panel = Overlay(rt, canvas, "LoadingPanel", out var bar, out var text);
        panel.AddComponent<FakeSlider>(f => { f.fakeSlider = bar; f.valueText = text; f.FromMenu = true; f.maxValue = 100; f.minValue = 1; });
        return panel;
    }

    /// <summary>
    /// Carries no FakeSlider, so nothing added here moves the bar or hides the panel;
    /// MenuParent.LoadContent passes the panel to SceneLoader.
    /// </summary>
    private static GameObject BuildSceneLoading(Runtime rt, Component canvas) => Overlay(rt, canvas, "SceneLoadingPanel", out _, out _);

    /// <summary>
    /// Common body of both loading overlays: a nearly opaque cover, a caption, a bar and a value
    /// label, hidden at first. The bar and label go out as parameters so the caller can decide what
    /// drives them.
    /// </summary>
    private static GameObject Overlay(Runtime rt, Component canvas, string name, out Slider bar, out Label value)
    {
        var panel = UiFactory.Fill(rt, name, canvas, active: false);
        panel.GameObject.AddComponent<Image>(i => i.Color = new Color(0.05f, 0.06f, 0.09f, 0.97f));
        UiFactory.Label(rt, "LoadingText", panel, "Loading...", 64f, UiAnchor.Center, new Vector2(0, -60), new Vector2(800, 100), bold: true);
        bar = UiFactory.Bar(rt, "Bar", panel, UiAnchor.Center, new Vector2(0, 60), new Vector2(900, 34));
        bar.MaxValue = 100f;
        value = UiFactory.Label(rt, "Value", panel, "", 36f, UiAnchor.Center, new Vector2(0, 130), new Vector2(300, 60));
        return panel.GameObject;
    }
}
