/*
 * Builds the menu's whole canvas in code and returns the MenuParent that holds references to its
 * parts. Build is the way in: it creates the canvas and MenuParent first, because many buttons
 * bind to MenuParent's methods, then the screens, the shell over them and last the dialogs and
 * loading overlays. Screens are created hidden with their scripts attached and their fields
 * filled, and MenuParent.Start later shows the main menu. MenuStage supplies the point for the
 * camera rig and the place for the vehicle turntable.
 */
using System.Globalization;
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Animation;
using CityHaul.Engine.UI;
using CityHaul.Game.App;
using CityHaul.Packages.Cameras;

namespace CityHaul.Game.Menu;

/// <summary>What the menu's screens stand on: the city backdrop, the point the camera circles and the turntable's spot.</summary>
public sealed record MenuStage(GameObject City, Transform CityFocus, Vector3 TurntablePosition, Quaternion TurntableRotation);

/// <summary>
/// Builds the menu scene's screen: the shell (cash, back and settings buttons), the main menu, the mode screen,
/// both level lists, the vehicle screen, the daily reward and the overlays, wired to their scripts.
/// Later children draw over earlier ones, so the order below is the stacking order.
/// </summary>
public static partial class MenuScreens
{
    internal static readonly Color Blue = new(0.3f, 0.42f, 0.62f);
    internal static readonly Color Green = new(0.2f, 0.62f, 0.3f);
    internal static readonly Color Grey = new(0.36f, 0.38f, 0.42f);
    /// <summary>
    /// Black at 55 percent, laid over the full canvas behind the daily reward, quit and
    /// short-of-cash dialogs so the menu stays dimly visible. The loading overlays use their own,
    /// almost solid colour.
    /// </summary>
    internal static readonly Color Shade = new(0f, 0f, 0f, 0.55f);

    /// <summary>
    /// The two level counts decide how many buttons each list gets; a count of 0 gives an empty
    /// list that still has its PLAY button.
    /// </summary>
    public static MenuParent Build(Runtime rt, MenuStage stage, OrbitRig rig, int cityLevels, int offRoadLevels)
    {
        var canvas = UiFactory.Canvas(rt, "MenuCanvas");
        // MenuParent.Start reads the fields filled below through null checks, so if it ran before
        // Build had finished, the main menu would stay hidden without any error.
        var mp = canvas.GameObject.AddComponent<MenuParent>();
        mp.freeLook = rig;
        mp.cityFocus = stage.CityFocus;
        // ViewCity returns without doing anything while the rig or the focus is missing, so both
        // assignments have to come first.
        mp.ViewCity();

        mp.MainMenu_Panel = BuildMainMenu(rt, canvas, mp);
        mp.ModeSelection_panel = BuildModeScreen(rt, canvas);
        // Both lists come from one generic builder; the type arguments choose the list script and
        // the button script, which is where city and off-road differ.
        mp.LevelSelection_Panel = BuildLevelList<LevelHandler, LevelSelection>(rt, canvas, "LevelSelection", "CITY LEVELS", cityLevels);
        mp.offRoad_LevelSelection = BuildLevelList<TransportLevelHandler, TransportLevelSelection>(rt, canvas, "OffRoadLevelSelection", "OFF-ROAD LEVELS", offRoadLevels);
        mp.VehicleSelection_Panel = BuildVehicleScreen(rt, canvas, stage);

        // The shell over every screen: cash top right, back top left, settings beside the cash.
        var cashPanel = UiFactory.Panel(rt, "CashPanel", canvas, UiAnchor.TopRight, new Vector2(-24, 24), new Vector2(300, 80), corner: 20f);
        UiFactory.Label(rt, "CashCaption", cashPanel, "CASH", 26f, UiAnchor.Left, new Vector2(20, 0), new Vector2(90, 60), TextAlignment.Left, new Color(0.8f, 0.82f, 0.86f));
        // The "0" is replaced when MenuParent.Start calls UpdateGemsTrophy.
        mp.OwnCashText_obj = UiFactory.Label(rt, "OwnCash", cashPanel, "0", 44f, UiAnchor.Right, new Vector2(-20, 0), new Vector2(190, 70), TextAlignment.Right, UiFactory.Accent, bold: true);
        // Until a screen claims it, the button only plays the click sound. Where it leads is set
        // by TakeBackButton, which each screen calls with its own action.
        mp.BackButton = UiFactory.Button(rt, "BackButton", canvas, "BACK", UiAnchor.TopLeft, new Vector2(24, 24), new Vector2(170, 80), mp.UI_AAA_BtnClick, Blue, 34f);
        mp.BackButton.AnswersBack = true;
        // The offset of 344 is the cash panel's margin of 24 plus its width of 300 plus a gap of
        // 20; widening the cash panel means moving this button. MenuParent.Start hides it when no
        // OpenSettings is set.
        mp.SettingsButton = UiFactory.Button(rt, "SettingsButton", canvas, "SETTINGS", UiAnchor.TopRight, new Vector2(-344, 24), new Vector2(230, 80), mp.Settings, Blue, 32f);

        mp.informationPanel = BuildInformationPanel(rt, canvas);
        BuildDailyReward(rt, canvas);
        // BuildMainMenu adds MainMenu to the very object it returns, so the lookup finds it,
        // provided the main menu was built earlier in this method.
        mp.quitPanel = BuildQuitPanel(rt, canvas, mp, mp.MainMenu_Panel.GetComponent<MainMenu>()!);
        mp.lessCashPanel = BuildLessCash(rt, canvas);
        // The loading overlays come last so that they cover everything else, including the dialogs
        // and the back button.
        mp.loadingPanel = BuildFakeLoading(rt, canvas);
        mp.sceneLoadingPanel = BuildSceneLoading(rt, canvas);
        return mp;
    }

    /// <summary>
    /// Common base of the full-size screens: a hidden object filling the canvas, with a heading
    /// only when a title is given. The main menu and the vehicle screen pass null and place their
    /// own texts.
    /// </summary>
    private static GameObject Screen(Runtime rt, Component canvas, string name, string? title)
    {
        var screen = UiFactory.Fill(rt, name, canvas, active: false);
        // Below the banner strip.
        if (title != null) UiFactory.Label(rt, "Title", screen, title, 72f, UiAnchor.Top, new Vector2(0, 125), new Vector2(1400, 100), bold: true);
        return screen.GameObject;
    }

    /// <summary>A strip that slides up from the bottom edge, types a message and slides away.</summary>
    private static InformationPanel BuildInformationPanel(Runtime rt, Component canvas)
    {
        // Offsets grow downwards here, so -40 rests the strip 40 units above the bottom edge, and
        // 200 puts it below the edge by more than its height of 110, out of sight.
        const float shown = -40f, hidden = 200f;
        var strip = UiFactory.Panel(rt, "InformationPanel", canvas, UiAnchor.Bottom, new Vector2(0, hidden), new Vector2(900, 110), corner: 24f);
        // The strip stays active even when out of view and slides over the screens, so it must not
        // catch clicks.
        strip.RaycastTarget = false;
        strip.OutlineWidth = 3f;
        strip.OutlineColor = UiFactory.Accent;
        var text = UiFactory.Label(rt, "Message", strip, "", 40f, UiAnchor.Center, Vector2.Zero, new Vector2(860, 100), bold: true);
        var animator = strip.GameObject.AddComponent<Animator>();
        var rect = strip.RectTransform;
        // Blends between the two offsets: t = 0 gives 200, t = 0.5 gives 80 and t = 1 gives -40.
        // The motion is registered under InformationPanel.animationName, so the name is kept in
        // one place for the strip's script.
        animator.AddBoolMotion(InformationPanel.animationName, t => rect.AnchoredPosition = new Vector2(0, hidden + (shown - hidden) * t), 0.35f);
        return strip.GameObject.AddComponent<InformationPanel>(p =>
        {
            p.informationPanel_Animator = animator;
            p.informationText = text;
            p.SpeedDialogue = 0.03f;
            p.closeTime = 1.8f;
        });
    }

    /// <summary>
    /// Builds the title, the drive button with its glint and the three small links. The MainMenu
    /// script goes on the screen object before the drive button, which binds to its DriveNowBtn.
    /// </summary>
    private static GameObject BuildMainMenu(Runtime rt, Component canvas, MenuParent mp)
    {
        var screen = Screen(rt, canvas, "MainMenu", null);
        var main = screen.AddComponent<MainMenu>();
        var r = screen.GetComponent<RectTransform>()!;
        UiFactory.Label(rt, "Title", r, "<color=#FFB02E>City</color>Haul", 150f, UiAnchor.Top, new Vector2(0, 130), new Vector2(1400, 200), bold: true);
        UiFactory.Label(rt, "Tagline", r, "Drive the city. Deliver the job.", 44f, UiAnchor.Top, new Vector2(0, 330), new Vector2(1400, 70));
        var drive = UiFactory.Button(rt, "DriveButton", r, "DRIVE", UiAnchor.Bottom, new Vector2(0, -250), new Vector2(460, 130), main.DriveNowBtn, fontSize: 60f);
        drive.OnClick.Bind(mp.UI_AAA_BtnClick);
        // A glint that runs across the drive button now and then.
        var glintTrack = UiFactory.Rect(rt, "Glint", drive, UiAnchor.Center, Vector2.Zero, new Vector2(460, 130));
        // Clips the shine to the button's area. The button reaches 230 units to each side of its
        // centre while the shine travels from -300 to 300, so without the mask it would be seen
        // waiting outside the button.
        glintTrack.GameObject.AddComponent<RectMask>();
        var glint = UiFactory.Rect(rt, "Shine", glintTrack, UiAnchor.Center, new Vector2(-300, 0), new Vector2(40, 150));
        glint.GameObject.AddComponent<Image>(i => { i.Color = new Color(1f, 1f, 1f, 0.35f); i.RaycastTarget = false; });
        var end = UiFactory.Rect(rt, "ShineEnd", glintTrack, UiAnchor.Center, new Vector2(300, 0), new Vector2(1, 1));
        // Mover gets the shine to move but no target field; the end point is given by the object
        // the component sits on, so it belongs on this marker and not on the shine.
        end.GameObject.AddComponent<Mover>(m => { m.images = [glint]; m.moveDuration = 0.6f; m.delayBetweenMoves = 2.5f; });

        // Small links along the bottom, brought in one after another.
        string[] names = ["RateButton", "PrivacyButton", "MoreGamesButton"];
        string[] captions = ["RATE US", "PRIVACY", "MORE GAMES"];
        Action[] calls = [mp.RateUs, mp.PrivacyPolicy, mp.MoreGames];
        var buttons = new RectTransform[names.Length];
        // The three arrays are read in step, so an entry has to be added to each. The i - 1
        // centres a row of three at -320, 0 and 320, which leaves 20 units between buttons 300
        // wide.
        for (int i = 0; i < names.Length; i++)
        {
            var row = UiFactory.Rect(rt, names[i] + "Slot", r, UiAnchor.Bottom, new Vector2((i - 1) * 320f, -80), new Vector2(300, 80));
            var b = UiFactory.Button(rt, names[i], row, captions[i], UiAnchor.Center, Vector2.Zero, new Vector2(300, 80), calls[i], Blue, 30f);
            buttons[i] = b.RectTransform;
            // The button enters from 200 units below its slot. As with the glint, the start is
            // passed as a field and the motion script sits on the marker of the resting place.
            var start = UiFactory.Rect(rt, "From", row, UiAnchor.Center, new Vector2(0, 200), Vector2.One);
            var motion = UiFactory.Rect(rt, "To", row, UiAnchor.Center, Vector2.Zero, Vector2.One);
            motion.GameObject.AddComponent<CrossMotion>(c => { c.crossmotionButton = [b.RectTransform]; c.startPos = start; c.speed = 900f; });
        }
        return screen;
    }

    /// <summary>
    /// Builds the two mode tiles, city open and off-road locked. ModeSelection receives the glow,
    /// the highlight, the lock and the off-road button, so it can change their state later.
    /// </summary>
    private static GameObject BuildModeScreen(Runtime rt, Component canvas)
    {
        var screen = Screen(rt, canvas, "ModeSelection", "CHOOSE A MODE");
        var r = screen.GetComponent<RectTransform>()!;
        var mode = screen.AddComponent<ModeSelection>();

        // Created before the city button and at the same centre, so it is drawn behind it. At 560
        // by 420 against 520 by 380, a rim of 20 units shows all round.
        var glow = UiFactory.Panel(rt, "CityGlow", r, UiAnchor.Center, new Vector2(-330, 60), new Vector2(560, 420), new Color(1f, 0.8f, 0.3f, 0.35f), 40f);
        glow.RaycastTarget = false;
        mode.citymode_particle = glow.GameObject;
        UiFactory.Button(rt, "CityModeButton", r, "CITY", UiAnchor.Center, new Vector2(-330, 60), new Vector2(520, 380), mode.CityModeButton, fontSize: 80f);

        var off = UiFactory.Button(rt, "OffRoadModeButton", r, "OFF-ROAD", UiAnchor.Center, new Vector2(330, 60), new Vector2(520, 380), mode.OffRoad, Green, 80f);
        // Off-road is held shut twice, by the disabled button and by the lock drawn over it, so
        // opening the mode means enabling the one and hiding the other.
        off.Interactable = false;
        mode.offRoad_Mode_Button = off;
        var highlight = UiFactory.Panel(rt, "Highlight", off, UiAnchor.Center, Vector2.Zero, new Vector2(540, 400), new Color(0, 0, 0, 0), 30f, active: false);
        highlight.OutlineWidth = 8f;
        highlight.OutlineColor = new Color(1f, 0.93f, 0.35f);
        highlight.RaycastTarget = false;
        mode.offRoad_highlight = highlight.GameObject;
        // The lock is a sibling of the off-road button, not its child, and is created later so
        // that it covers it. It carries a working button of its own, so unlike the locks in the
        // level lists it keeps its RaycastTarget setting.
        var lockImg = UiFactory.Rect(rt, "Lock", r, UiAnchor.Center, new Vector2(330, 60), new Vector2(520, 380));
        lockImg.GameObject.AddComponent<Image>(i => { i.Color = new Color(0.05f, 0.06f, 0.09f, 0.94f); i.CornerRadius = 28f; });
        // The level number is fixed text and is not read from the unlocking rule, so the two have
        // to be kept in agreement by hand.
        UiFactory.Label(rt, "LockText", lockImg, "LOCKED\n<size=30>Finish city level 6 to open it</size>", 56f, UiAnchor.Center, new Vector2(0, -40), new Vector2(500, 200), bold: true);
        UiFactory.Button(rt, "UnlockButton", lockImg, "UNLOCK NOW (AD)", UiAnchor.Bottom, new Vector2(0, -30), new Vector2(420, 80), mode.UnlockWithVideo, new Color(0.95f, 0.78f, 0.2f), 30f);
        mode.offRoad_lockImg = lockImg.GameObject;
        return screen;
    }

    /// <summary>
    /// Builds a level screen: a masked strip that scrolls sideways, with count buttons and one PLAY
    /// button. THandler goes on the screen and TButton on each level button, and the two base
    /// classes supply the fields filled here.
    /// </summary>
    private static GameObject BuildLevelList<THandler, TButton>(Runtime rt, Component canvas, string name, string title, int count)
        where THandler : LevelListBase, new()
        where TButton : LevelButtonBase, new()
    {
        var screen = Screen(rt, canvas, name, title);
        var r = screen.GetComponent<RectTransform>()!;
        var list = screen.AddComponent<THandler>();

        var view = UiFactory.Rect(rt, "Scroll", r, UiAnchor.Center, new Vector2(0, 20), new Vector2(1700, 380));
        view.GameObject.AddComponent<RectMask>();
        // Anchor and pivot are both on the left, so the content grows to the right as the layout
        // fits it to its buttons. Four levels take 80 + 4 * 300 + 3 * 40 = 1400 units and fit the
        // view of 1700; five take 1740 and have to scroll.
        var content = UiFactory.Rect(rt, "Content", view, UiAnchor.Left, Vector2.Zero, new Vector2(100, 340), pivot: UiAnchor.Left);
        content.GameObject.AddComponent<HorizontalLayout>(h => { h.Spacing = 40f; h.ChildWidth = 300f; h.ChildHeight = 320f; h.FitContent = true; h.Padding = new UiPadding(40, 10, 40, 10); });
        var scroll = view.GameObject.AddComponent<ScrollView>(s => { s.Content = content; s.Horizontal = true; });
        view.GameObject.AddComponent<Image>(i => { i.Color = new Color(0f, 0f, 0f, 0.25f); i.CornerRadius = 24f; });
        list.levels_SCroll = scroll;
        list.scrollView_content = content;

        for (int i = 0; i < count; i++)
        {
            string n = (i + 1).ToString(CultureInfo.InvariantCulture);
            // No click action is passed here; the TButton script added below knows the level's Id
            // and its list. The caption counts from 1 while Id counts from 0, so Id 0 reads LEVEL
            // 1.
            var b = UiFactory.Button(rt, "Level" + n, content, "LEVEL\n<size=110>" + n + "</size>", UiAnchor.TopLeft, Vector2.Zero, new Vector2(300, 320), fontSize: 40f);
            // Each level starts disabled under its lock overlay, the first included, so opening
            // one takes both enabling the button and hiding lockParent.
            b.Interactable = false;
            var shine = UiFactory.Panel(rt, "Shine", b, UiAnchor.Center, Vector2.Zero, new Vector2(316, 336), new Color(0, 0, 0, 0), 30f, active: false);
            shine.OutlineWidth = 8f;
            shine.OutlineColor = new Color(1f, 0.93f, 0.35f);
            shine.RaycastTarget = false;
            var lockOverlay = UiFactory.Panel(rt, "Lock", b, UiAnchor.Center, Vector2.Zero, new Vector2(300, 320), new Color(0.05f, 0.06f, 0.09f, 0.72f), 28f);
            lockOverlay.RaycastTarget = false;
            UiFactory.Label(rt, "LockText", lockOverlay, "LOCKED", 44f, UiAnchor.Bottom, new Vector2(0, -30), new Vector2(280, 60), bold: true);
            // The lambda captures the loop variable, which a for loop shares between its turns, so
            // it has to run before AddComponent returns. Run after the loop, it would give every
            // button the Id count.
            b.GameObject.AddComponent<TButton>(s => { s.Id = i; s.lockParent = lockOverlay.GameObject; s.shine = shine.GameObject; s.list = list; });
            // Added in loop order, so the position in Level_Buttons equals the button's Id.
            list.Level_Buttons.Add(b);
        }
        // PLAY belongs to the list and not to a level, so playLevel receives no Id and relies on
        // what the list script holds as chosen.
        UiFactory.Button(rt, "PlayButton", r, "PLAY", UiAnchor.Bottom, new Vector2(0, -90), new Vector2(420, 110), list.playLevel, Green, 56f);
        return screen;
    }
}
