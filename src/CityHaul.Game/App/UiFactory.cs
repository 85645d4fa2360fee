/*
 * Creates each UI piece as a new object under a given parent, sets up its components and returns
 * the one callers go on working with. Rect is the base for placed elements: Panel, Label and
 * Button build on it, and Bar puts a Rect inside a Panel, while Fill stretches over its parent
 * instead. Nothing is remembered between calls; the read-only palette supplies the colours a
 * caller leaves out.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.UI;

namespace CityHaul.Game.App;

/// <summary>Builds UI objects in code with the game's look: dark glass panels, warm accent buttons.</summary>
public static class UiFactory
{
    public static readonly Color PanelColor = new(0.08f, 0.1f, 0.14f, 0.86f);
    public static readonly Color Accent = new(1f, 0.66f, 0.14f);
    public static readonly Color AccentDark = new(0.78f, 0.42f, 0.06f);
    public static readonly Color TextColor = new(0.97f, 0.97f, 0.95f);

    public static Canvas Canvas(Runtime rt, string name, int sortOrder = 0, Transform? parent = null, bool active = true)
    {
        var go = rt.CreateObject(name, parent, active);
        return go.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
    }

    /// <summary>
    /// The pivot defaults to the anchor, so an element is placed by the same point of itself as of
    /// its parent: anchored at the bottom, its own bottom edge is what the position offsets. Pass a
    /// pivot only to break that pairing.
    /// </summary>
    public static RectTransform Rect(Runtime rt, string name, Component parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null, bool active = true)
    {
        var go = rt.CreateObject(name, parent.Transform, active);
        var r = go.AddComponent<RectTransform>();
        r.SetAnchored(anchor, pivot ?? anchor, position, size);
        return r;
    }

    /// <summary>A rect that fills its parent.</summary>
    public static RectTransform Fill(Runtime rt, string name, Component parent, bool active = true)
    {
        var go = rt.CreateObject(name, parent.Transform, active);
        var r = go.AddComponent<RectTransform>();
        r.SetFill();
        return r;
    }

    public static Image Panel(Runtime rt, string name, Component parent, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null, float corner = 18f, bool active = true)
    {
        var r = Rect(rt, name, parent, anchor, position, size, active: active);
        return r.GameObject.AddComponent<Image>(i =>
        {
            // Null stands for the default because a static readonly Color is no compile-time
            // constant and cannot be a parameter's default value.
            i.Color = color ?? PanelColor;
            i.CornerRadius = corner;
        });
    }

    public static Label Label(Runtime rt, string name, Component parent, string text, float fontSize, Vector2 anchor, Vector2 position, Vector2 size,
        TextAlignment alignment = TextAlignment.Center, Color? color = null, bool bold = false)
    {
        var r = Rect(rt, name, parent, anchor, position, size);
        return r.GameObject.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
            l.Alignment = alignment;
            l.Color = color ?? TextColor;
            l.Bold = bold;
            l.Effect = TextEffect.Shadow;
        });
    }

    /// <summary>A rounded button with a centred caption; <paramref name="onClick"/> is bound as scene wiring.</summary>
    public static Button Button(Runtime rt, string name, Component parent, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Action? onClick = null, Color? color = null, float fontSize = 40f)
    {
        var r = Rect(rt, name, parent, anchor, position, size);
        var image = r.GameObject.AddComponent<Image>(i =>
        {
            i.Color = color ?? Accent;
            // Half the height is the most a corner can round, so low buttons become pills: a
            // height of 40 gives 20, while 100 would give 50 and is held at 28.
            i.CornerRadius = Math.Min(size.Y / 2f, 28f);
            i.OutlineWidth = 3f;
            // The outline keeps this colour even when the caller passes another fill, as the
            // splash's policy link does.
            i.OutlineColor = AccentDark;
        });
        var button = r.GameObject.AddComponent<Button>(b => b.TargetGraphic = image);
        if (onClick != null) button.OnClick.Bind(onClick);
        // The caption's box is the button's full size, so centring the text in it centres it on
        // the button.
        Label(rt, "Text", r, caption, fontSize, UiAnchor.Center, Vector2.Zero, size, color: new Color(0.12f, 0.08f, 0.04f), bold: true);
        return button;
    }

    /// <summary>A non-interactive bar (a slider with a fill) for progress and specification figures.</summary>
    public static Slider Bar(Runtime rt, string name, Component parent, Vector2 anchor, Vector2 position, Vector2 size, Color? fillColor = null)
    {
        var track = Panel(rt, name, parent, anchor, position, size, new Color(0.18f, 0.2f, 0.26f), size.Y / 2f);
        var fill = Rect(rt, "Fill", track, UiAnchor.TopLeft, Vector2.Zero, Vector2.Zero);
        fill.AnchorMin = Vector2.Zero;
        // Both anchors sit at x = 0, so the fill starts with no width, while y from 0 to 1 spans
        // the track's height.
        fill.AnchorMax = new Vector2(0f, 1f);
        fill.GameObject.AddComponent<Image>(i => { i.Color = fillColor ?? Accent; i.CornerRadius = size.Y / 2f; });
        // The value range is not set here; a caller that wants its own sets it on the returned
        // slider, as the splash does with a MaxValue of 100.
        return track.GameObject.AddComponent<Slider>(s => { s.Interactable = false; s.Navigable = false; s.FillRect = fill; });
    }
}
