/*
 * Drives buttons and a toggle with a simulated pointer and checks who takes the press, who gets
 * the click, and what state and tint follow. Controls are placed by left, top, width and height,
 * then frames are fed one at a time as a pointer position plus a held flag. A press or release is
 * a change of that flag between two frames, so the order of the frames is the real test input.
 * Counters hooked to the click events, together with the UI system's pointer flag, supply the
 * results.
 */
using CityHaul.Engine;
using CityHaul.Engine.UI;

namespace CityHaul.Tests.UI;

public class ButtonTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so controls, pointer state and
    /// input blocks do not leak from one test into another.
    /// </summary>
    private readonly UiKit _kit = new();

    /// <summary>
    /// The listener and the returned delegate share the captured n, so the delegate reads the live
    /// total and can be asked again after more input.
    /// </summary>
    private static Func<int> Count(Button b)
    {
        int n = 0;
        b.OnClick.AddListener(() => n++);
        return () => n;
    }

    [Fact]
    public void Click_needs_press_and_release_over_the_same_button()
    {
        var a = _kit.Button("a", 100, 100, 200, 80);
        var b = _kit.Button("b", 400, 100, 200, 80);
        var clicksA = Count(a);
        var clicksB = Count(b);

        _kit.Click(150, 150);
        Assert.Equal(1, clicksA());

        // Held without release: nothing yet.
        _kit.Frame(150, 150, false);
        // The frame before this one has the button up at the same spot, which makes this frame the
        // press.
        _kit.Frame(150, 150, true);
        _kit.Frame(160, 150, true);
        Assert.Equal(1, clicksA());

        // Released over the other button: neither clicks.
        _kit.Frame(450, 150, true);
        // The press belongs to a, which spans x 100 to 300, and the release at x 450 falls inside
        // b, which spans 400 to 600. So a lacks the release and b lacks the press.
        _kit.Frame(450, 150, false);
        Assert.Equal(1, clicksA());
        Assert.Equal(0, clicksB());

        // Pressed off any button, released over one: no click either.
        _kit.Frame(50, 50, true);
        // Sliding onto a with the button already held does not count as pressing it, so the
        // release that follows has nothing to complete.
        _kit.Frame(150, 150, true);
        _kit.Frame(150, 150, false);
        Assert.Equal(1, clicksA());

        // Away and back before release still clicks.
        _kit.Frame(150, 150, true);
        // Leaving only suspends the press. Had it been dropped here, coming back while still held
        // could not restore it, as the case above shows.
        _kit.Frame(700, 700, true);
        _kit.Frame(150, 150, true);
        _kit.Frame(150, 150, false);
        Assert.Equal(2, clicksA());
    }

    [Fact]
    public void Non_interactable_or_disabled_button_does_not_click_but_still_takes_the_pointer()
    {
        var under = _kit.Button("under", 100, 100, 200, 80);
        // Same rectangle as the button before it but made later, so it lies on top and is the one
        // the pointer meets.
        var top = _kit.Button("top", 100, 100, 200, 80);
        var clicksUnder = Count(under);
        var clicksTop = Count(top);

        top.Interactable = false;
        _kit.Click(150, 150);
        Assert.Equal(0, clicksTop());
        Assert.Equal(0, clicksUnder());
        Assert.Equal(SelectionState.Disabled, top.State);

        // Interactable is restored first, so that the second half tests Enabled alone.
        top.Interactable = true;
        top.Enabled = false;
        _kit.Click(150, 150);
        Assert.Equal(0, clicksTop());
        // The image still covers the button below, so the click does not fall through.
        Assert.Equal(0, clicksUnder());
        Assert.True(_kit.Ui.PointerOverUi);
    }

    [Fact]
    public void Tint_follows_hover_press_and_interactable()
    {
        var button = _kit.Button("b", 100, 100, 200, 80);
        var colors = new ColorBlock(Color.White, Color.Yellow, Color.Red, Color.Gray);
        button.Colors = colors;
        var image = button.GetComponent<Image>()!;
        // With red at 0.5 the product of colour and tint can be told from the tint itself: under
        // the yellow tint DrawColor becomes (0.5, 0.92, 0.016) while Tint stays plain yellow.
        image.Color = new Color(0.5f, 1f, 1f);

        _kit.Frame(10, 10, false);
        Assert.Equal(SelectionState.Normal, button.State);
        Assert.Equal(Color.White, image.Tint);

        _kit.Frame(150, 150, false);
        Assert.Equal(SelectionState.Highlighted, button.State);
        Assert.Equal(Color.Yellow, image.Tint);
        Assert.Equal(new Color(0.5f, 0.92f, 0.016f), image.DrawColor);

        _kit.Frame(150, 150, true);
        Assert.Equal(SelectionState.Pressed, button.State);
        Assert.Equal(Color.Red, image.Tint);

        // Held but moved off: shown as normal, still pressed.
        _kit.Frame(10, 10, true);
        Assert.Equal(SelectionState.Normal, button.State);
        Assert.True(button.IsPressed);

        // Releasing first ends the press, so the gray checked below comes from Interactable alone.
        _kit.Frame(10, 10, false);
        button.Interactable = false;
        // No frame runs after the property changes, so the tint has to be updated by the setter.
        Assert.Equal(Color.Gray, image.Tint);
    }

    /// <summary>
    /// Has to be public because it appears in the signature of a public test method.
    /// </summary>
    public enum Cover { None, Blocker, SeeThrough, HigherCanvas, LowerCanvas, ChildLabel }

    [Theory]
    [InlineData(Cover.None, true)]
    [InlineData(Cover.Blocker, false)]       // a later sibling panel that takes the pointer
    [InlineData(Cover.SeeThrough, true)]     // the same panel with raycasts off
    [InlineData(Cover.HigherCanvas, false)]  // a canvas with a higher sort order
    [InlineData(Cover.LowerCanvas, true)]    // made later, but sorted below
    [InlineData(Cover.ChildLabel, true)]     // a raycast child of the button passes the click to it
    public void Topmost_target_gets_the_click(Cover cover, bool buttonClicks)
    {
        // Stays null for the cases that cover the button within its own canvas. The check on
        // coverClicks relies on that null to skip them.
        Canvas? other = cover switch
        {
            Cover.HigherCanvas => _kit.NewCanvas("high", sortOrder: 5),
            Cover.LowerCanvas => _kit.NewCanvas("low", sortOrder: -5),
            _ => null,
        };
        var button = _kit.Button("b", 100, 100, 200, 80);
        var clicks = Count(button);
        int coverClicks = 0;
        switch (cover)
        {
            case Cover.Blocker:
            case Cover.SeeThrough:
                // Added after the button in the same canvas, so it lies above it. The two cases
                // differ only in RaycastTarget.
                _kit.Rect("panel", 0, 0, 500, 500).GameObject.AddComponent<Image>(i => i.RaycastTarget = cover == Cover.Blocker);
                break;
            case Cover.HigherCanvas:
            case Cover.LowerCanvas:
                // Spans 0 to 500 both ways and so contains the click at 150, 150. The sort order
                // of its canvas alone decides which button wins.
                _kit.Button("cover", 0, 0, 500, 500, other).OnClick.AddListener(() => coverClicks++);
                break;
            case Cover.ChildLabel:
                // The label fills the whole button and accepts raycasts, so the pointer hits the
                // label first and the click has to travel up to its parent.
                _kit.Rect("label", 0, 0, 200, 80, button).GameObject.AddComponent<Label>(l => { l.Text = "Go"; l.RaycastTarget = true; });
                break;
        }

        _kit.Click(150, 150);

        Assert.Equal(buttonClicks ? 1 : 0, clicks());
        // Exactly one of the two buttons gets the click, so the expected counts mirror each other.
        if (other != null) Assert.Equal(buttonClicks ? 0 : 1, coverClicks);
        Assert.True(_kit.Ui.PointerOverUi);
    }

    [Fact]
    public void Removing_all_listeners_keeps_the_scene_binding()
    {
        var button = _kit.Button("b", 100, 100, 200, 80);
        var calls = new List<string>();
        // Bind and AddListener feed the same event, but RemoveAllListeners clears only what
        // AddListener added. The first click therefore logs scene then script, and the second logs
        // scene alone.
        button.OnClick.Bind(() => calls.Add("scene"));
        button.OnClick.AddListener(() => calls.Add("script"));
        _kit.Click(150, 150);
        button.OnClick.RemoveAllListeners();
        _kit.Click(150, 150);
        Assert.Equal(["scene", "script", "scene"], calls);
    }

    [Fact]
    public void Blocked_input_reaches_only_canvases_that_ignore_the_block()
    {
        var game = _kit.Button("game", 100, 100, 200, 80);
        var overlayCanvas = _kit.NewCanvas("ad", sortOrder: 100);
        // The flag belongs to the canvas, so the close button beneath it inherits the exemption
        // while the game button does not.
        overlayCanvas.IgnoresInputBlock = true;
        var close = _kit.Button("close", 1000, 100, 100, 100, overlayCanvas);
        var gameClicks = Count(game);
        var closeClicks = Count(close);

        _kit.Rt.Input.Blocked = true;
        _kit.Click(150, 150);
        Assert.Equal(0, gameClicks());
        // A block stops hover as well as clicks, and a blocked canvas does not count as being
        // under the pointer.
        Assert.False(game.IsHovered);
        Assert.False(_kit.Ui.PointerOverUi);

        _kit.Click(1050, 150);
        Assert.Equal(1, closeClicks());
        Assert.True(_kit.Ui.PointerOverUi);

        // The block is still on, so withdrawing the exemption alone must stop the close button:
        // its count stays at 1.
        overlayCanvas.IgnoresInputBlock = false;
        _kit.Click(1050, 150);
        Assert.Equal(1, closeClicks());

        _kit.Rt.Input.Blocked = false;
        _kit.Click(150, 150);
        Assert.Equal(1, gameClicks());
    }

    [Fact]
    public void Block_during_a_press_cancels_it()
    {
        var button = _kit.Button("b", 100, 100, 200, 80);
        var clicks = Count(button);
        _kit.Frame(150, 150, false);
        _kit.Frame(150, 150, true);
        Assert.True(button.IsPressed);

        _kit.Rt.Input.Blocked = true;
        _kit.Frame(150, 150, true);
        Assert.False(button.IsPressed);
        // The block is lifted before the release. If the press had only been paused, the next
        // frame would complete it and count a click.
        _kit.Rt.Input.Blocked = false;
        _kit.Frame(150, 150, false);
        Assert.Equal(0, clicks());
    }

    [Fact]
    public void Pointer_over_ui_tells_gameplay_to_leave_the_mouse_alone()
    {
        _kit.Button("b", 100, 100, 200, 80);
        _kit.Frame(800, 800, false);
        Assert.False(_kit.Ui.PointerOverUi);
        _kit.Frame(150, 150, false);
        Assert.True(_kit.Ui.PointerOverUi);
        // A press that began on the UI keeps the pointer until released, even off the UI.
        _kit.Frame(150, 150, true);
        _kit.Frame(800, 800, true);
        Assert.True(_kit.Ui.PointerOverUi);
        // The pointer is handed back in the very frame that sees the release, not one frame later.
        _kit.Frame(800, 800, false);
        Assert.False(_kit.Ui.PointerOverUi);
    }

    [Fact]
    public void Click_from_code_respects_interactable()
    {
        var button = _kit.Button("b", 100, 100, 200, 80);
        var clicks = Count(button);
        // Runs the listeners directly with no frame stepped. The second call, made while not
        // interactable, is ignored, which leaves the count at 1.
        button.Click();
        button.Interactable = false;
        button.Click();
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void Toggle_flips_on_click_and_shows_its_checkmark()
    {
        var rt = _kit.Rect("t", 100, 100, 60, 60);
        rt.GameObject.AddComponent<Image>();
        // Spans 110 to 150 on screen, so it contains the click point 120, 120. Both clicks come
        // while the mark is disabled.
        var mark = _kit.Rect("mark", 10, 10, 40, 40, rt).GameObject.AddComponent<Image>();
        var toggle = rt.GameObject.AddComponent<Toggle>(t => t.Checkmark = mark);
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);

        Assert.False(mark.Enabled);
        _kit.Click(120, 120);
        Assert.True(toggle.IsOn);
        Assert.True(mark.Enabled);
        // Turns the toggle off and hides the mark without raising OnValueChanged, so the list
        // holds two true values with no false between them.
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(mark.Enabled);
        _kit.Click(120, 120);
        Assert.Equal([true, true], seen);
    }
}
