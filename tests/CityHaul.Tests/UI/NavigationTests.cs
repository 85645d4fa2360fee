/*
 * Feeds keys, gamepad buttons and taps straight into the input state and checks which control
 * holds the focus and which one clicks. The helpers open an input frame, set the state and step
 * the runtime. Most tests first run a frame with the pointer at the corner, so the controls are
 * laid out and the pointer is off them before any key arrives.
 */
using System.Numerics;
using CityHaul.Engine.Input;
using CityHaul.Engine.UI;
using K = CityHaul.Engine.Input.Key;

namespace CityHaul.Tests.UI;

/// <summary>Keyboard and gamepad focus, the back key, and a tap that presses and releases inside one frame.</summary>
public class NavigationTests
{
    private readonly UiKit _kit = new();

    private static Func<int> Count(Button b)
    {
        int n = 0;
        b.OnClick.AddListener(() => n++);
        return () => n;
    }

    /// <summary>
    /// Steps once with the key down and once with it up, so calling this twice with the same key
    /// makes two separate presses. Inside this class the name hides the Key type, which is
    /// therefore reached as K.
    /// </summary>
    private void Key(K key)
    {
        _kit.Rt.Input.BeginFrame();
        _kit.Rt.Input.SetKey(key, true);
        _kit.Rt.Step(UiKit.Dt);
        _kit.Rt.Input.BeginFrame();
        _kit.Rt.Input.SetKey(key, false);
        _kit.Rt.Step(UiKit.Dt);
    }

    private void Pad(GamepadButton button)
    {
        _kit.Rt.Input.BeginFrame();
        _kit.Rt.Input.SetGamepadButton(button, true);
        _kit.Rt.Step(UiKit.Dt);
        _kit.Rt.Input.BeginFrame();
        _kit.Rt.Input.SetGamepadButton(button, false);
        _kit.Rt.Step(UiKit.Dt);
    }

    /// <summary>
    /// With alsoDown false the button state reads as up, so NoteTap is the only sign that a press
    /// took place. With it true, the frame reports both a tap and a held button.
    /// </summary>
    private void Tap(Vector2 at, bool alsoDown = false)
    {
        _kit.Rt.Input.BeginFrame();
        _kit.Rt.Input.SetMousePosition(at);
        _kit.Rt.Input.SetMouseButton(MouseButton.Left, alsoDown);
        _kit.Rt.Input.NoteTap(MouseButton.Left);
        _kit.Rt.Step(UiKit.Dt);
    }

    [Fact]
    public void A_tap_pressed_and_released_between_two_frames_clicks_once()
    {
        var b = _kit.Button("b", 100, 100, 200, 80);
        var clicks = Count(b);
        // Parks the pointer off the button, so the tap has to supply its own position.
        _kit.Frame(10, 10, false);
        Tap(new Vector2(150, 140));
        Assert.Equal(1, clicks());
        // The next frames carry no tap of their own.
        _kit.Frame(150, 140, false);
        _kit.Frame(150, 140, false);
        Assert.Equal(1, clicks());
        // A tap beside the button clicks nothing.
        Tap(new Vector2(500, 500));
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void A_tap_reported_while_the_button_is_still_held_is_an_ordinary_press()
    {
        var b = _kit.Button("b", 100, 100, 200, 80);
        var clicks = Count(b);
        // The tap must not click while the button is held. The release in the next frame completes
        // it, giving one click in total and not two.
        Tap(new Vector2(150, 140), alsoDown: true);
        Assert.Equal(0, clicks());
        _kit.Frame(150, 140, false);
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void Arrows_and_the_dpad_move_the_focus_and_enter_or_south_press_it()
    {
        // a b
        // c
        var a = _kit.Button("a", 100, 100, 200, 80);
        var b = _kit.Button("b", 500, 100, 200, 80);
        var c = _kit.Button("c", 100, 400, 200, 80);
        var clicksB = Count(b);
        var clicksC = Count(c);
        _kit.Frame(0, 0, false);
        Assert.Null(_kit.Ui.Focused);

        Key(K.Down); // the first key shows the focus on the first button
        Assert.Same(a, _kit.Ui.Focused);
        // Drawn: a ring in the focus colour around the button, on top of everything.
        var ring = _kit.Ui.DrawList.Commands[^1];
        Assert.Equal(_kit.Ui.FocusColor, ring.OutlineColor);
        // The ring reaches past the button on both sides, so it surrounds the button without
        // covering its edge.
        Assert.True(ring.Rect.X < a.RectTransform.ScreenRect.X && ring.Rect.Right > a.RectTransform.ScreenRect.Right);
        Assert.Equal(SelectionState.Highlighted, a.State);
        Key(K.Right);
        Assert.Same(b, _kit.Ui.Focused);
        Key(K.Right); // nothing further right: it stays
        Assert.Same(b, _kit.Ui.Focused);
        Key(K.Enter);
        Assert.Equal(1, clicksB());
        // Left goes from b back to a, then down from a to c.
        Pad(GamepadButton.DpadLeft);
        Pad(GamepadButton.DpadDown);
        Assert.Same(c, _kit.Ui.Focused);
        Pad(GamepadButton.South);
        Assert.Equal(1, clicksC());
        // The highlight left along with the focus.
        Assert.Equal(SelectionState.Normal, a.State);
    }

    [Fact]
    public void Focus_skips_what_is_disabled_or_covered_and_a_click_hides_it()
    {
        var a = _kit.Button("a", 100, 100, 200, 80);
        var off = _kit.Button("off", 400, 100, 200, 80);
        off.Interactable = false;
        var covered = _kit.Button("covered", 700, 100, 200, 80);
        // Spans 650 to 1050 by 50 to 250, which hides the covered button completely.
        var cover = _kit.Rect("cover", 650, 50, 400, 200);
        cover.GameObject.AddComponent<Image>();
        _kit.Frame(0, 0, false);

        var reach = _kit.Ui.NavigationCandidates();
        Assert.Equal([a], reach);

        Key(K.Tab);
        Assert.Same(a, _kit.Ui.Focused);
        _kit.Click(150, 140);
        // The focus is hidden even though the click landed on the very button that held it.
        Assert.Null(_kit.Ui.Focused);
        _ = covered;
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_back_key_clicks_the_topmost_reachable_back_button(bool loadingScreenUp, bool topClicks)
    {
        var lower = _kit.Button("lower", 100, 100, 200, 80);
        lower.AnswersBack = true;
        // Made after the lower button and filling the screen, so it covers that button while
        // carrying the top one as its child.
        var dialog = _kit.Rect("dialog", 0, 0, 1920, 1080);
        dialog.GameObject.AddComponent<Image>();
        var top = _kit.Button("top", 800, 500, 200, 80, dialog);
        top.AnswersBack = true;
        var loading = _kit.Rect("loading", 0, 0, 1920, 1080);
        loading.GameObject.AddComponent<Image>();
        // When active it lies over the dialog too, which leaves no back button in reach. When
        // inactive it covers nothing.
        loading.GameObject.SetActive(loadingScreenUp);
        var clicksLower = Count(lower);
        var clicksTop = Count(top);
        _kit.Frame(0, 0, false);

        Key(K.Escape);
        Assert.Equal(topClicks ? 1 : 0, clicksTop());
        Assert.Equal(0, clicksLower()); // covered by the dialog either way
        Pad(GamepadButton.East);
        Assert.Equal(topClicks ? 2 : 0, clicksTop());

        // Blocked input (a full-screen ad): nothing at all.
        loading.GameObject.SetActive(false);
        // With the loading screen hidden again the top button is back in reach in both cases, so
        // only the block can keep the count unchanged.
        _kit.Rt.Input.Blocked = true;
        Key(K.Escape);
        Assert.Equal(topClicks ? 2 : 0, clicksTop());
    }

    [Fact]
    public void Left_and_right_move_a_focused_slider()
    {
        var rt = _kit.Rect("slider", 100, 100, 400, 40);
        rt.GameObject.AddComponent<Image>();
        var slider = rt.GameObject.AddComponent<Slider>(s => { s.MinValue = 0; s.MaxValue = 1; s.Value = 0.5f; });
        _kit.Frame(0, 0, false);
        // The first key only gives the slider the focus. Its value is still 0.5 afterwards.
        Key(K.Down);
        Assert.Same(slider, _kit.Ui.Focused);
        Key(K.Right);
        Assert.Equal(0.6f, slider.Value, 3);
        Key(K.Left);
        Key(K.Left);
        // Each press moves the value by 0.1 on this 0 to 1 range: 0.5 to 0.6, then back through
        // 0.5 to 0.4.
        Assert.Equal(0.4f, slider.Value, 3);
    }
}
