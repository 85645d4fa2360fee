using System.Globalization;
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.UI;
using CityHaul.Game.App;

namespace CityHaul.Game.Menu.Settings;

/// <summary>
/// The settings screen's rows (rects are placed by their anchor corner: a right-anchored control's x is its right edge), built from ordinary Buttons, Sliders and Toggles so keyboard and gamepad
/// focus reach them like any other control: a caption on the left, the control on the right.
/// </summary>
public static class SettingsWidgets
{
    public const float RowHeight = 92f;
    public const float CaptionWidth = 520f;
    public const float ControlWidth = 560f;

    public static readonly Color RowColor = new(1f, 1f, 1f, 0.05f);
    public static readonly Color TrackColor = new(0.18f, 0.2f, 0.26f);
    public static readonly Color ChoiceColor = new(0.3f, 0.42f, 0.62f);
    public static readonly Color ConflictColor = new(0.85f, 0.25f, 0.2f);

    /// <summary>A row's background and caption at <paramref name="y"/> (canvas units from the page's top).</summary>
    public static RectTransform Row(Runtime rt, Component page, string name, string caption, float y)
    {
        var row = UiFactory.Panel(rt, name, page, UiAnchor.Top, new Vector2(0, y), new Vector2(CaptionWidth + ControlWidth + 80, RowHeight - 12), RowColor, 14f);
        row.RaycastTarget = false;
        var r = row.GetComponent<RectTransform>()!;
        UiFactory.Label(rt, "Caption", r, caption, 34f, UiAnchor.Left, new Vector2(30, 0), new Vector2(CaptionWidth, 60), TextAlignment.Left);
        return r;
    }

    /// <summary>A 0..1 style slider with its value shown beside it by <paramref name="format"/>.</summary>
    public static Slider Slider(Runtime rt, RectTransform row, float min, float max, Func<float, string> format, out Label valueText)
    {
        var track = UiFactory.Rect(rt, "Track", row, UiAnchor.Right, new Vector2(-160, 0), new Vector2(ControlWidth - 160, 30));
        track.GameObject.AddComponent<Image>(i => { i.Color = TrackColor; i.CornerRadius = 15f; });
        var fill = UiFactory.Rect(rt, "Fill", track, UiAnchor.TopLeft, Vector2.Zero, Vector2.Zero);
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(0f, 1f);
        fill.GameObject.AddComponent<Image>(i => { i.Color = UiFactory.Accent; i.CornerRadius = 15f; i.RaycastTarget = false; });
        var handle = UiFactory.Rect(rt, "Handle", track, UiAnchor.Left, Vector2.Zero, new Vector2(44, 44));
        handle.GameObject.AddComponent<Image>(i => { i.Color = UiFactory.TextColor; i.CornerRadius = 22f; i.RaycastTarget = false; });
        var label = UiFactory.Label(rt, "Value", row, "", 32f, UiAnchor.Right, new Vector2(-30, 0), new Vector2(110, 60), TextAlignment.Right, UiFactory.Accent, bold: true);
        valueText = label;
        var slider = track.GameObject.AddComponent<Slider>(s =>
        {
            s.MinValue = min;
            s.MaxValue = max;
            s.FillRect = fill;
            s.HandleRect = handle;
        });
        slider.OnValueChanged.AddListener(v => label.Text = format(v));
        return slider;
    }

    /// <summary>An on/off switch; its caption reads ON or OFF.</summary>
    public static Toggle Toggle(Runtime rt, RectTransform row)
    {
        var box = UiFactory.Rect(rt, "Switch", row, UiAnchor.Right, new Vector2(-30, 0), new Vector2(160, 60));
        var back = box.GameObject.AddComponent<Image>(i => { i.Color = TrackColor; i.CornerRadius = 30f; });
        var knob = UiFactory.Rect(rt, "On", box, UiAnchor.Center, Vector2.Zero, new Vector2(160, 60));
        var on = knob.GameObject.AddComponent<Image>(i => { i.Color = UiFactory.Accent; i.CornerRadius = 30f; i.RaycastTarget = false; });
        var text = UiFactory.Label(rt, "State", box, "OFF", 30f, UiAnchor.Center, Vector2.Zero, new Vector2(160, 56), bold: true);
        var toggle = box.GameObject.AddComponent<Toggle>(t =>
        {
            t.TargetGraphic = back;
            t.Checkmark = on;
        });
        toggle.OnValueChanged.AddListener(v => text.Text = v ? "ON" : "OFF");
        return toggle;
    }

    /// <summary>The toggle and its caption set from a stored value, without raising its change event.</summary>
    public static void Show(Toggle toggle, bool on)
    {
        toggle.SetIsOnWithoutNotify(on);
        var text = toggle.GetComponentInChildren<Label>(includeInactive: true);
        if (text != null) text.Text = on ? "ON" : "OFF";
    }

    /// <summary>The slider and its value text set from a stored value, without raising its change event.</summary>
    public static void Show(Slider slider, Label valueText, float value, Func<float, string> format)
    {
        slider.SetValueWithoutNotify(value);
        valueText.Text = format(slider.Value);
    }

    /// <summary>A "&lt; value &gt;" chooser: two buttons stepping through <paramref name="count"/> options.</summary>
    public static Choice Choice(Runtime rt, RectTransform row, int count, Func<int, string> caption, Action<int> chosen)
    {
        var c = new Choice(count, caption, chosen);
        c.Previous = UiFactory.Button(rt, "Previous", row, "<", UiAnchor.Right, new Vector2(-30 - ControlWidth + 90, 0), new Vector2(90, 66), c.Back, ChoiceColor, 40f);
        c.Next = UiFactory.Button(rt, "Next", row, ">", UiAnchor.Right, new Vector2(-30, 0), new Vector2(90, 66), c.Forward, ChoiceColor, 40f);
        c.Text = UiFactory.Label(rt, "Value", row, caption(0), 32f, UiAnchor.Right, new Vector2(-130, 0), new Vector2(ControlWidth - 200, 60), bold: true);
        return c;
    }

    public static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    public static string Times(float v) => v.ToString("0.00", CultureInfo.InvariantCulture) + "x";
}

/// <summary>One chooser row's state: which option shows, and what choosing does.</summary>
public sealed class Choice(int count, Func<int, string> caption, Action<int> chosen)
{
    public Button Previous { get; internal set; } = null!;
    public Button Next { get; internal set; } = null!;
    public Label Text { get; internal set; } = null!;
    public int Index { get; private set; }
    public int Count => count;

    /// <summary>Shows option <paramref name="index"/> without choosing it (loading a stored value).</summary>
    public void Show(int index)
    {
        Index = Math.Clamp(index, 0, count - 1);
        Text.Text = caption(Index);
    }

    public void Choose(int index)
    {
        Show(index);
        chosen(Index);
    }

    internal void Back() => Choose((Index + count - 1) % count);
    internal void Forward() => Choose((Index + 1) % count);
}
