/*
 * Builds the settings screen in code and moves values both ways between its widgets and
 * GameSettings. Build creates the canvas and component, then Layout makes the frame, the tabs and
 * one page per SettingsPage value. A widget the player moves calls its GameSettings setter, which
 * stores the value, applies it to the runtime and raises Changed. Refresh goes the other way,
 * showing stored values without setting off those listeners. The widget fields stay null until
 * Layout has run, so nothing may use them earlier.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using CityHaul.Engine;
using CityHaul.Engine.Input;
using CityHaul.Engine.Platform;
using CityHaul.Engine.Rendering;
using CityHaul.Engine.UI;
using CityHaul.Game.App;
using CityHaul.Game.Feedback;

namespace CityHaul.Game.Menu.Settings;

/// <summary>The screen's layout and its widgets; each widget stores and applies its setting as it changes.</summary>
public sealed partial class SettingsScreen
{
    /// <summary>
    /// Indexed by WindowMode's numeric value: DisplayPage casts the chosen index to the enum and
    /// Refresh casts it back, so the order here must follow the enum.
    /// </summary>
    private static readonly string[] ModeNames = ["Windowed", "Fullscreen", "Borderless"];
    /// <summary>
    /// The index is the stored preset itself: 0 to 3 are the kit's presets and "Hidden" must stay
    /// at GameSettings.ControlsHidden, 4.
    /// </summary>
    private static readonly string[] ControlNames = ["Arrows", "Tilt (mouse)", "Steering wheel", "Joystick", "Hidden"];
    /// <summary>
    /// Shared by a slider's construction and by Refresh, so a value reads the same whether it was
    /// dragged or loaded.
    /// </summary>
    private static readonly Func<float, string> Percent = SettingsWidgets.Percent;
    private static readonly Func<float, string> Times = SettingsWidgets.Times;

    /// <summary>
    /// Pages and tabs are both indexed by (int)SettingsPage, which therefore has to run from 0
    /// without gaps.
    /// </summary>
    private GameObject[] _pages = [];
    private Button[] _tabs = [];
    private Label _title = null!;
    private Label _closeCaption = null!;
    private Label _qualityNote = null!;
    private Label _conflictText = null!;
    /// <summary>
    /// The two help labels are read side by side, line n of one belonging to line n of the other.
    /// </summary>
    private Label _helpKeys = null!;
    private Label _helpActions = null!;
    /// <summary>
    /// One row per action by its numeric value; the columns are the key slots followed by one for
    /// the gamepad button, so index KeySlots is the gamepad's.
    /// </summary>
    private readonly Button[,] _bindButtons = new Button[(int)InputAction.Count, InputBindings.KeySlots + 1];
    /// <summary>
    /// The number texts beside the sliders, kept because Refresh has to rewrite them together with
    /// the slider positions.
    /// </summary>
    private Label _menuVolumeText = null!, _musicVolumeText = null!, _deadZoneText = null!, _sensitivityText = null!, _hudText = null!;

    // The widgets, by setting (the audio service attaches to the audio ones).
    public Slider MenuVolume { get; private set; } = null!;
    public Slider MusicVolume { get; private set; } = null!;
    public Toggle MusicSwitch { get; private set; } = null!;
    public Toggle SoundSwitch { get; private set; } = null!;
    public Toggle VibrationSwitch { get; private set; } = null!;
    public Choice Quality { get; private set; } = null!;
    public Slider HudScale { get; private set; } = null!;
    public Choice WindowModeChoice { get; private set; } = null!;
    public Choice WindowSize { get; private set; } = null!;
    public Toggle VSync { get; private set; } = null!;
    public Choice FrameCap { get; private set; } = null!;
    public Choice ControlsPreset { get; private set; } = null!;
    public Slider DeadZone { get; private set; } = null!;
    public Slider Sensitivity { get; private set; } = null!;
    public Toggle FocusPause { get; private set; } = null!;
    public Button ResetKeysButton { get; private set; } = null!;
    public Button CloseButton { get; private set; } = null!;

    /// <summary>The button that rebinds <paramref name="action"/>'s key slot 0 or 1, or its gamepad button (slot 2).</summary>
    public Button BindingButton(InputAction action, int slot) => _bindButtons[(int)action, slot];

    /// <summary>The line under the key table naming every key or button bound twice.</summary>
    public string ConflictText => _conflictText.Text;

    /// <summary>Title and close caption; the first drive shows the controls page as "how to drive".</summary>
    public void SetHeading(string title, string closeCaption)
    {
        // Stays until set again: whoever changes the heading for a while, as the first drive does,
        // puts "SETTINGS" and "BACK" back afterwards.
        _title.Text = title;
        _closeCaption.Text = closeCaption;
    }

    /// <summary>
    /// Returns a screen whose widgets do not yet show the stored values; that takes a Refresh. The
    /// canvas and settings fields are filled before Layout, and the entry in Screens replaces an
    /// earlier one for the same runtime.
    /// </summary>
    private static SettingsScreen Build(Runtime rt)
    {
        var canvas = UiFactory.Canvas(rt, "SettingsScreen", SortOrder);
        var screen = canvas.GameObject.AddComponent<SettingsScreen>();
        screen._canvas = canvas;
        screen._settings = GameSettings.For(rt);
        Screens.AddOrUpdate(rt, screen);
        screen.Layout(rt, canvas);
        return screen;
    }

    /// <summary>
    /// Sizes and offsets are fixed numbers in canvas units. The frame and the page objects come
    /// first, because the page builders at the end look their parents up in _pages.
    /// </summary>
    private void Layout(Runtime rt, Canvas canvas)
    {
        var shade = UiFactory.Fill(rt, "Shade", canvas);
        shade.GameObject.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0.55f));
        // Below the top banner ad.
        var panel = UiFactory.Panel(rt, "Panel", shade, UiAnchor.Center, new Vector2(0, 60), new Vector2(1640, 910), corner: 28f);
        panel.OutlineWidth = 4f;
        panel.OutlineColor = SettingsWidgets.ChoiceColor;
        var band = UiFactory.Panel(rt, "TitleBand", panel, UiAnchor.Top, Vector2.Zero, new Vector2(1640, 100), SettingsWidgets.ChoiceColor, 28f);
        _title = UiFactory.Label(rt, "Title", band, "SETTINGS", 56f, UiAnchor.Center, Vector2.Zero, new Vector2(1200, 96), bold: true);

        // GetNames lists members by value, so with values from 0 upwards name i belongs to page i;
        // the loop's cast relies on that.
        var names = Enum.GetNames<SettingsPage>();
        _tabs = new Button[names.Length];
        _pages = new GameObject[names.Length];
        var content = UiFactory.Rect(rt, "Content", panel, UiAnchor.TopLeft, new Vector2(360, 130), new Vector2(1250, 800));
        for (int i = 0; i < names.Length; i++)
        {
            // A fresh local for each round, because the click handler captures it. Capturing i
            // would give every tab the loop's final value, 6, which is no page.
            var page = (SettingsPage)i;
            // Help gets its own caption, as its enum name says little and "CONTROLS" is already
            // the tab for the Controls page.
            string caption = page == SettingsPage.Help ? "CONTROLS PAGE" : names[i].ToUpperInvariant();
            // Tabs sit 100 apart from 140: the sixth starts at 640 and ends at 720. A seventh
            // would reach 820 and run into the close button at 790.
            _tabs[i] = UiFactory.Button(rt, names[i] + "Tab", panel, caption, UiAnchor.TopLeft, new Vector2(40, 140 + i * 100), new Vector2(290, 80),
                () => ShowPage(page), SettingsWidgets.ChoiceColor, 30f);
            // The pages all fill the same area, so they would draw over each other if more than
            // one were active.
            _pages[i] = UiFactory.Rect(rt, names[i] + "Page", content, UiAnchor.Top, Vector2.Zero, new Vector2(1250, 800)).GameObject;
        }
        CloseButton = UiFactory.Button(rt, "CloseButton", panel, "BACK", UiAnchor.TopLeft, new Vector2(40, 790), new Vector2(290, 90), Close, fontSize: 38f);
        // The button's own label, kept so that SetHeading can change the caption later.
        _closeCaption = CloseButton.GetComponentInChildren<Label>()!;

        AudioPage(rt, Page(SettingsPage.Audio));
        GraphicsPage(rt, Page(SettingsPage.Graphics));
        DisplayPage(rt, Page(SettingsPage.Display));
        ControlsPage(rt, Page(SettingsPage.Controls));
        KeysPage(rt, Page(SettingsPage.Keys));
        HelpPage(rt, Page(SettingsPage.Help));
    }

    private RectTransform Page(SettingsPage page) => _pages[(int)page].GetComponent<RectTransform>()!;

    private static float RowY(int i) => i * SettingsWidgets.RowHeight;

    private void AudioPage(Runtime rt, RectTransform page)
    {
        // Names and captions differ here: the MenuVolume slider is captioned "Music volume" and
        // MusicVolume "Effects volume". Each still writes the setting of its own name, so go by
        // the property when wiring anything to them.
        MenuVolume = SettingsWidgets.Slider(rt, SettingsWidgets.Row(rt, page, "MenuVolume", "Music volume", RowY(0)), 0f, 1f, Percent, out _menuVolumeText);
        MenuVolume.OnValueChanged.AddListener(v => _settings.MenuVolume = v);
        MusicVolume = SettingsWidgets.Slider(rt, SettingsWidgets.Row(rt, page, "MusicVolume", "Effects volume", RowY(1)), 0f, 1f, Percent, out _musicVolumeText);
        MusicVolume.OnValueChanged.AddListener(v => _settings.MusicVolume = v);
        MusicSwitch = SettingsWidgets.Toggle(rt, SettingsWidgets.Row(rt, page, "Music", "Music", RowY(2)));
        MusicSwitch.OnValueChanged.AddListener(v => _settings.Music = v);
        SoundSwitch = SettingsWidgets.Toggle(rt, SettingsWidgets.Row(rt, page, "Sound", "Sound effects", RowY(3)));
        SoundSwitch.OnValueChanged.AddListener(v => _settings.Sound = v);
        VibrationSwitch = SettingsWidgets.Toggle(rt, SettingsWidgets.Row(rt, page, "Vibration", "Gamepad vibration", RowY(4)));
        VibrationSwitch.OnValueChanged.AddListener(v => _settings.Vibration = v);
        // The volume panel's controller carries the values to the audio service as they move.
        page.GameObject.AddComponent<SoundManager>(m => m.Attach(MenuVolume, MusicVolume, MusicSwitch, SoundSwitch));
    }

    private void GraphicsPage(Runtime rt, RectTransform page)
    {
        Quality = SettingsWidgets.Choice(rt, SettingsWidgets.Row(rt, page, "Quality", "Graphics quality", RowY(0)), RenderQuality.Levels.Count,
            i => RenderQuality.Levels[i].Name, i =>
            {
                // Store first: the note is worked out from the stored quality, so the other order
                // would describe the previous level.
                _settings.Quality = i;
                ShowQualityNote();
            });
        // Two lines of text take the place of row 1, which is why the slider below sits 40 lower
        // than its row.
        _qualityNote = UiFactory.Label(rt, "QualityNote", page, "", 28f, UiAnchor.Top, new Vector2(0, RowY(1) + 10), new Vector2(1160, 120),
            color: new Color(0.8f, 0.84f, 0.9f));
        // The limits repeat those GameSettings clamps to, so change both together; a wider slider
        // would show values that are cut down when stored.
        HudScale = SettingsWidgets.Slider(rt, SettingsWidgets.Row(rt, page, "HudScale", "Driving screen size", RowY(2) + 40), 0.75f, 1.5f, Times, out _hudText);
        HudScale.OnValueChanged.AddListener(v => _settings.HudScale = v);
    }

    /// <summary>
    /// Describes the stored quality level in words. A DetailScale of 0.75 reads "detail to 75%
    /// distance", with fractions of a percent dropped; 1 or more reads "full detail".
    /// </summary>
    private void ShowQualityNote()
    {
        var q = RenderQuality.ForLevel(_settings.Quality);
        string shadows = q.Shadows ? "shadows" : "no shadows";
        string detail = q.DetailScale >= 1f ? "full detail" : $"detail to {(int)(q.DetailScale * 100)}% distance";
        string msaa = q.Multisample ? "4x multisampling where the graphics card affords it (from the next start)" : "no multisampling";
        _qualityNote.Text = string.Create(CultureInfo.InvariantCulture, $"View distance {q.DrawDistance:0} m, {shadows}, {detail},\n{msaa}");
    }

    private void DisplayPage(Runtime rt, RectTransform page)
    {
        WindowModeChoice = SettingsWidgets.Choice(rt, SettingsWidgets.Row(rt, page, "WindowMode", "Window", RowY(0)), ModeNames.Length,
            i => ModeNames[i], i => _settings.WindowMode = (WindowMode)i);
        // Captions and values both come from GameSettings.WindowSizes by index, so a size added
        // there appears here without further work.
        WindowSize = SettingsWidgets.Choice(rt, SettingsWidgets.Row(rt, page, "WindowSize", "Window size", RowY(1)), GameSettings.WindowSizes.Length,
            i => string.Create(CultureInfo.InvariantCulture, $"{GameSettings.WindowSizes[i].Width} x {GameSettings.WindowSizes[i].Height}"),
            i => _settings.WindowSize = GameSettings.WindowSizes[i]);
        VSync = SettingsWidgets.Toggle(rt, SettingsWidgets.Row(rt, page, "VSync", "Vertical sync", RowY(2)));
        VSync.OnValueChanged.AddListener(v => _settings.VSync = v);
        // A cap of 0 reads "None", and 60 reads "60 fps". GameSettings passes 0 on to the
        // application as -1, for no limit.
        FrameCap = SettingsWidgets.Choice(rt, SettingsWidgets.Row(rt, page, "FrameCap", "Frame rate limit", RowY(3)), GameSettings.FrameCaps.Length,
            i => GameSettings.FrameCaps[i] == 0 ? "None" : GameSettings.FrameCaps[i].ToString(CultureInfo.InvariantCulture) + " fps",
            i => _settings.FrameCap = GameSettings.FrameCaps[i]);
    }

    private void ControlsPage(Runtime rt, RectTransform page)
    {
        // No lookup is needed: the chosen index is stored as the preset.
        ControlsPreset = SettingsWidgets.Choice(rt, SettingsWidgets.Row(rt, page, "OnScreenControls", "On-screen controls", RowY(0)), ControlNames.Length,
            i => ControlNames[i], i => _settings.ControlsPreset = i);
        DeadZone = SettingsWidgets.Slider(rt, SettingsWidgets.Row(rt, page, "DeadZone", "Stick dead zone", RowY(1)), 0f, 0.5f, Percent, out _deadZoneText);
        DeadZone.OnValueChanged.AddListener(v => _settings.DeadZone = v);
        Sensitivity = SettingsWidgets.Slider(rt, SettingsWidgets.Row(rt, page, "Sensitivity", "Steering sensitivity", RowY(2)), 0.5f, 2f, Times, out _sensitivityText);
        Sensitivity.OnValueChanged.AddListener(v => _settings.Sensitivity = v);
        FocusPause = SettingsWidgets.Toggle(rt, SettingsWidgets.Row(rt, page, "FocusPause", "Pause when the window loses focus", RowY(3)));
        FocusPause.OnValueChanged.AddListener(v => _settings.PauseOnFocusLoss = v);
    }

    /// <summary>
    /// Builds one row per bindable action, with a button for each key slot and one for the gamepad.
    /// Captions start empty; RefreshBindings fills them in and colours the buttons.
    /// </summary>
    private void KeysPage(Runtime rt, RectTransform page)
    {
        const float rowHeight = 60f;
        string[] heads = ["KEY", "OTHER KEY", "GAMEPAD"];
        // Headings use the same 440 start and 250 step as the buttons below, giving 440, 690 and
        // 940. There must be one heading per column, that is KeySlots + 1.
        for (int c = 0; c < heads.Length; c++)
            UiFactory.Label(rt, "Head" + c, page, heads[c], 26f, UiAnchor.TopLeft, new Vector2(440 + c * 250, 0), new Vector2(230, 36), color: UiFactory.Accent, bold: true);
        int row = 0;
        foreach (var action in InputBindings.Actions)
        {
            float y = 44 + row * rowHeight;
            UiFactory.Label(rt, action + "Caption", page, InputNames.Of(action), 30f, UiAnchor.TopLeft, new Vector2(40, y + 5), new Vector2(400, 50), TextAlignment.Left);
            for (int slot = 0; slot <= InputBindings.KeySlots; slot++)
            {
                // Copies for the click handler. The for loop shares one slot variable between
                // rounds, so without the copy every button would start a capture for the slot
                // after the gamepad's.
                var a = action;
                int s = slot;
                _bindButtons[(int)action, slot] = UiFactory.Button(rt, $"{action}Slot{slot}", page, "", UiAnchor.TopLeft,
                    new Vector2(440 + slot * 250, y + 4), new Vector2(230, rowHeight - 8), () => BeginCapture(a, s), SettingsWidgets.ChoiceColor, 28f);
            }
            row++;
        }
        // The first y below the table: ten actions would give 44 + 10 * 60 = 644. The conflict
        // line and the reset button hang from it, so they move down as actions are added.
        float bottom = 44 + row * rowHeight;
        _conflictText = UiFactory.Label(rt, "Conflicts", page, "", 26f, UiAnchor.TopLeft, new Vector2(40, bottom + 14), new Vector2(780, 60),
            TextAlignment.Left, new Color(1f, 0.6f, 0.55f));
        ResetKeysButton = UiFactory.Button(rt, "ResetKeys", page, "RESET TO DEFAULTS", UiAnchor.TopLeft, new Vector2(840, bottom + 10), new Vector2(380, 70),
            ResetBindings, SettingsWidgets.ChoiceColor, 28f);
    }

    private void HelpPage(Runtime rt, RectTransform page)
    {
        // Both labels share the top offset, height and font size; a change to just one would put
        // the actions out of line with their keys.
        _helpActions = UiFactory.Label(rt, "Actions", page, "", 29f, UiAnchor.TopLeft, new Vector2(40, 10), new Vector2(420, 740), TextAlignment.Left);
        _helpKeys = UiFactory.Label(rt, "Keys", page, "", 29f, UiAnchor.TopLeft, new Vector2(480, 10), new Vector2(740, 740), TextAlignment.Left, new Color(0.85f, 0.9f, 1f));
        // The text is shown literally, so a character in a key's name cannot be taken for markup.
        _helpActions.RichText = false;
        _helpKeys.RichText = false;
    }

    /// <summary>Shows every stored value on its widget without raising any change.</summary>
    private void Refresh()
    {
        // Uses Show throughout, since a raised change would run the listeners and write each value
        // straight back, applying the runtime settings again every time.
        var s = _settings;
        SettingsWidgets.Show(MenuVolume, _menuVolumeText, s.MenuVolume, Percent);
        SettingsWidgets.Show(MusicVolume, _musicVolumeText, s.MusicVolume, Percent);
        SettingsWidgets.Show(MusicSwitch, s.Music);
        SettingsWidgets.Show(SoundSwitch, s.Sound);
        SettingsWidgets.Show(VibrationSwitch, s.Vibration);
        Quality.Show(s.Quality);
        // Showing the quality raises no change, so the note has to be brought up to date
        // separately.
        ShowQualityNote();
        SettingsWidgets.Show(HudScale, _hudText, s.HudScale, Times);
        WindowModeChoice.Show((int)s.WindowMode);
        // IndexOf gives -1 for a size outside the list, including 0 x 0 when none was chosen. Max
        // turns that into the first entry, for display only; the stored size is left alone.
        WindowSize.Show(Math.Max(0, Array.IndexOf(GameSettings.WindowSizes, s.WindowSize)));
        SettingsWidgets.Show(VSync, s.VSync);
        FrameCap.Show(Math.Max(0, Array.IndexOf(GameSettings.FrameCaps, s.FrameCap)));
        ControlsPreset.Show(s.ControlsPreset);
        SettingsWidgets.Show(DeadZone, _deadZoneText, s.DeadZone, Percent);
        SettingsWidgets.Show(Sensitivity, _sensitivityText, s.Sensitivity, Times);
        SettingsWidgets.Show(FocusPause, s.PauseOnFocusLoss);
        RefreshBindings();
    }

    /// <summary>Captions and conflict colours of the key table, and the controls page's lines.</summary>
    private void RefreshBindings()
    {
        // Not laid out yet. KeysPage makes this label after the table's buttons, so once it exists
        // they do too.
        if (_conflictText == null) return;
        var b = _settings.Bindings;
        var conflicts = new StringBuilder();
        foreach (var action in InputBindings.Actions)
        {
            for (int slot = 0; slot <= InputBindings.KeySlots; slot++)
            {
                // True for the single cell whose new key or button is being waited for; it shows a
                // prompt in place of its name.
                bool waiting = Capturing is { } c && c.Action == action && c.Slot == slot;
                bool pad = slot == InputBindings.KeySlots;
                // Keys are checked slot by slot, while an action has just one gamepad button and
                // so needs no slot.
                var others = pad ? b.ButtonConflictsWith(action) : b.ConflictsWith(action, slot);
                string name = pad ? InputNames.Of(b.GetButton(action)) : InputNames.Of(b.GetKey(action, slot));
                var button = _bindButtons[(int)action, slot];
                // Inactive children are included because the table may be refreshed while its page
                // is hidden.
                button.GetComponentInChildren<Label>(includeInactive: true)!.Text = waiting ? (pad ? "press a button" : "press a key") : name;
                // Waiting wins over a conflict. Both sides of a clash turn the conflict colour,
                // while the text names the pair once: with W on Throttle and Horn it reads "Bound
                // twice: W (Accelerate, Horn)", if Throttle has the lower enum value.
                button.TargetGraphic!.Color = waiting ? UiFactory.Accent : others.Count > 0 ? SettingsWidgets.ConflictColor : SettingsWidgets.ChoiceColor;
                // Each clash once, from the first action of the pair.
                foreach (var other in others)
                    if (other > action) conflicts.Append(conflicts.Length == 0 ? "Bound twice: " : "; ").Append(name).Append(" (").Append(InputNames.Of(action)).Append(", ").Append(InputNames.Of(other)).Append(')');
            }
        }
        // During a capture the line gives instructions instead, and ConflictText returns those
        // too; the clashes come back with the next refresh after the capture ends.
        _conflictText.Text = Capturing is null ? conflicts.ToString() : "Esc cancels, Backspace clears the slot.";
        ShowHelp(b);
    }

    /// <summary>
    /// Fills both columns of the controls page. Each entry adds exactly one line to each builder,
    /// and an entry that wrapped or was added to one side only would shift everything below it.
    /// </summary>
    private void ShowHelp(InputBindings b)
    {
        var actions = new StringBuilder();
        var keys = new StringBuilder();
        foreach (var action in InputBindings.Actions)
        {
            actions.AppendLine(InputNames.Of(action));
            keys.AppendLine(HelpKeys(b, action));
        }
        (string what, string how)[] fixedOnes =
        [
            ("Steer, drive, brake", "left stick, right trigger, left trigger"),
            ("Aim the water cannon", "I J K L, right mouse button, right stick"),
            ("Pause / back", "Esc, East (B)"),
            ("On-screen controls", "hold them with the mouse"),
            ("Overlay, screenshot", "F3, F12"),
        ];
        // These rows are plain text, not read from the bindings, so they have to be edited by hand
        // when those controls change.
        foreach (var (what, how) in fixedOnes)
        {
            actions.AppendLine(what);
            keys.AppendLine(how);
        }
        // Trims the line break AppendLine leaves after the last entry.
        _helpActions.Text = actions.ToString().TrimEnd();
        _helpKeys.Text = keys.ToString().TrimEnd();
    }

    /// <summary>
    /// Lists an action's inputs in table order: bound keys, then the gamepad button. With H in the
    /// first slot, nothing in the second and West on the pad, it gives "H, West (X)".
    /// </summary>
    private static string HelpKeys(InputBindings b, InputAction action)
    {
        var parts = new List<string>(3);
        for (int slot = 0; slot < InputBindings.KeySlots; slot++)
            if (b.GetKey(action, slot) != Key.None) parts.Add(InputNames.Of(b.GetKey(action, slot)));
        if (b.GetButton(action) is GamepadButton pad) parts.Add(InputNames.Of(pad));
        // The mouse button is not part of the bindings, so it is added here; Spray therefore never
        // reads "not bound", even with all its slots cleared.
        if (action == InputAction.Spray) parts.Add("left mouse button");
        return parts.Count == 0 ? "not bound" : string.Join(", ", parts);
    }
}
