using System.Numerics;
using CityHaul.Engine.Input;

namespace CityHaul.Engine.UI;

/// <summary>
/// Keyboard and gamepad use of every screen: arrows or the D-pad move a visible focus between the selectables
/// the pointer could reach now, Enter or the pad's South button presses the focused one, and the back key (Esc,
/// the pad's East or Back) clicks the topmost reachable button marked <see cref="Button.AnswersBack"/>.
/// <para>
/// "Reachable" means the pointer would land on it at its centre: a panel or overlay laid over a button (a
/// loading screen, a dialog's shade) takes it out of reach, so the focus and the back key only ever act on what
/// the player can see and click. Candidates are looked for only when a key asks, never per frame. A pointer press
/// on the UI hides the focus; the next navigation key brings it back.
/// </para>
/// </summary>
public sealed partial class UiSystem
{
    private readonly List<Selectable> _candidates = [];

    /// <summary>The selectable that Enter presses; null while the pointer is in use or nothing was focused.</summary>
    public Selectable? Focused
    {
        get;
        private set
        {
            if (ReferenceEquals(field, value)) return;
            var old = field;
            field = value;
            if (old != null && RectTransform.Usable(old)) old.SetFocused(false);
            value?.SetFocused(true);
        }
    }

    /// <summary>Colour of the ring drawn round the focused selectable.</summary>
    public Color FocusColor { get; set; } = new(1f, 0.93f, 0.35f);

    /// <summary>Moves the focus to <paramref name="selectable"/> (a screen's first button), or clears it.</summary>
    public void SetFocus(Selectable? selectable) => Focused = selectable != null && selectable.Navigable ? selectable : null;

    private void ProcessNavigation()
    {
        var focused = Focused;
        if (focused != null && (!RectTransform.Usable(focused) || !focused.Interactable)) Focused = focused = null;

        var input = _runtime.Input;
        if (input.Blocked) return;
        int dx = 0, dy = 0;
        if (input.GetKeyDown(Key.Left) || input.GetButtonDown(GamepadButton.DpadLeft)) dx = -1;
        else if (input.GetKeyDown(Key.Right) || input.GetButtonDown(GamepadButton.DpadRight)) dx = 1;
        else if (input.GetKeyDown(Key.Up) || input.GetButtonDown(GamepadButton.DpadUp)) dy = -1;
        else if (input.GetKeyDown(Key.Down) || input.GetButtonDown(GamepadButton.DpadDown)) dy = 1;
        bool tab = input.GetKeyDown(Key.Tab);
        bool confirm = input.GetKeyDown(Key.Enter) || input.GetButtonDown(GamepadButton.South);
        bool back = input.BackPressed;
        if (dx == 0 && dy == 0 && !tab && !confirm && !back) return;

        if (back)
        {
            ClickBack();
            return;
        }
        if (focused != null && !Reachable(focused)) Focused = focused = null;
        if (focused is Slider slider && dx != 0)
        {
            float step = slider.WholeNumbers ? 1f : (slider.MaxValue - slider.MinValue) / 10f;
            slider.Value += dx * step;
            return;
        }
        if (dx != 0 || dy != 0 || tab)
        {
            GatherCandidates();
            if (focused == null) Focused = First();
            else if (tab) Focused = NextInReadingOrder(focused);
            else Focused = Nearest(focused, new Vector2(dx, dy)) ?? focused;
            return;
        }
        if (focused == null)
        {
            // The first Enter shows where the focus is rather than pressing something unseen.
            GatherCandidates();
            Focused = First();
            return;
        }
        switch (focused)
        {
            case Button b: b.Click(); break;
            case Toggle t: t.IsOn = !t.IsOn; break;
        }
    }

    /// <summary>Clicks the topmost reachable back button; false when there is none (a loading screen covers it).</summary>
    public bool ClickBack()
    {
        for (int i = _targets.Count - 1; i >= 0; i--)
        {
            var button = _targets[i].Graphic.GetComponent<Button>();
            if (button == null || !button.AnswersBack || !button.Interactable || !RectTransform.Usable(button)) continue;
            if (!Reachable(button)) continue;
            button.Click();
            return true;
        }
        return false;
    }

    /// <summary>The selectables that navigation can reach now, bottom of the draw order first.</summary>
    public IReadOnlyList<Selectable> NavigationCandidates()
    {
        CollectTargets(_runtime.Input.Blocked);
        GatherCandidates();
        return _candidates;
    }

    private void GatherCandidates()
    {
        _candidates.Clear();
        for (int i = 0; i < _targets.Count; i++)
        {
            var s = _targets[i].Graphic.GetComponent<Selectable>();
            if (s == null || !s.Navigable || !s.Interactable || !RectTransform.Usable(s)) continue;
            if (!Reachable(s)) continue;
            _candidates.Add(s);
        }
    }

    private bool Reachable(Selectable s)
    {
        var rect = s.RectTransform.ScreenRect;
        if (rect.IsEmpty) return false;
        var hit = Hit(rect.Center);
        if (hit is not Target t) return false;
        Handlers(t.Graphic.GameObject, out var pointer, out _, out _);
        return ReferenceEquals(pointer, s);
    }

    private static bool ReadsBefore(Selectable a, Selectable b)
    {
        var ca = a.RectTransform.ScreenRect.Center;
        var cb = b.RectTransform.ScreenRect.Center;
        // Rows within a few pixels count as one row.
        if (MathF.Abs(ca.Y - cb.Y) > 4f) return ca.Y < cb.Y;
        return ca.X < cb.X;
    }

    private Selectable? First()
    {
        Selectable? best = null;
        foreach (var c in _candidates)
            if (best == null || ReadsBefore(c, best)) best = c;
        return best;
    }

    private Selectable? NextInReadingOrder(Selectable from)
    {
        Selectable? next = null;
        foreach (var c in _candidates)
            if (ReadsBefore(from, c) && (next == null || ReadsBefore(c, next))) next = c;
        return next ?? First();
    }

    private Selectable? Nearest(Selectable from, Vector2 direction)
    {
        var origin = from.RectTransform.ScreenRect.Center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in _candidates)
        {
            if (ReferenceEquals(c, from)) continue;
            var v = c.RectTransform.ScreenRect.Center - origin;
            float along = Vector2.Dot(v, direction);
            if (along <= 1f) continue;
            float across = MathF.Abs(direction.X * v.Y - direction.Y * v.X);
            // Straight ahead beats a nearer one far off to the side.
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }

    private void EmitFocus()
    {
        var f = Focused;
        if (f == null || _runtime.Input.Blocked || !RectTransform.Usable(f)) return;
        var r = f.RectTransform.ScreenRect;
        float pad = 6f * MathF.Max(0.5f, f.RectTransform.ScaleFactor);
        var ring = new UiRect(r.X - pad, r.Y - pad, r.Width + 2f * pad, r.Height + 2f * pad);
        DrawList.AddRect(ring, new Color(0f, 0f, 0f, 0f), MathF.Min(ring.Height / 2f, 24f), 4f * MathF.Max(0.5f, f.RectTransform.ScaleFactor), FocusColor);
    }
}
