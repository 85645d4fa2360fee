/*
 * Checks a horizontal ScrollView by acting on it and then comparing its scroll position with where
 * its content lands on screen. The constructor builds a fresh viewport, content strip and row of
 * buttons through UiKit and runs one frame, so each test starts laid out and unscrolled. Tests
 * then set the position directly or send mouse frames through the kit. The listeners count clicks
 * per button, which shows whether a gesture was taken as a scroll or as a click.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.UI;

namespace CityHaul.Tests.UI;

public class ScrollViewTests
{
    private readonly UiKit _kit = new();
    private readonly ScrollView _view;
    private readonly RectTransform _content;
    private readonly Button[] _items = new Button[10];
    private readonly int[] _clicks = new int[10];

    public ScrollViewTests()
    {
        // A 400 wide viewport at x 100 over ten 100 wide buttons: 600 to scroll.
        var viewport = _kit.Rect("viewport", 100, 100, 400, 100);
        viewport.GameObject.AddComponent<Image>(i => i.Color = Color.Clear);
        _content = _kit.Rect("content", 0, 0, 0, 0, viewport);
        // Anchored over the full height, so the zero height given above becomes the viewport's
        // 100. The width comes from FitContent: 10 x 100 = 1000.
        _content.AnchorMax = new Vector2(0, 1);
        _content.GameObject.AddComponent<HorizontalLayout>(g => { g.FitContent = true; g.ChildWidth = 100; g.StretchCross = true; });
        for (int i = 0; i < _items.Length; i++)
        {
            // A copy per pass: the listeners would otherwise share i, which is 10 by the time a
            // click arrives and past the end of _clicks.
            int k = i;
            _items[i] = _kit.Button($"item{i}", 0, 0, 0, 0, _content);
            _items[i].OnClick.AddListener(() => _clicks[k]++);
        }
        // Without inertia the content stops where the drag ends, so positions can be compared
        // exactly.
        _view = viewport.GameObject.AddComponent<ScrollView>(s => { s.Content = _content; s.Inertia = false; });
        _kit.Rt.Step(UiKit.Dt);
    }

    /// <summary>
    /// Screen x of the content's left edge: 100 minus the scroll position.
    /// </summary>
    private float ContentX => _content.Rect.X;

    [Theory]
    [InlineData(0f, 100f)]
    [InlineData(0.5f, -200f)]
    [InlineData(1f, -500f)]
    [InlineData(2f, -500f)]
    [InlineData(-1f, 100f)]
    public void Normalized_position_is_clamped_and_places_the_content(float set, float contentX)
    {
        // 0.5 of the 600 range scrolls by 300, which puts the content at 100 - 300 = -200.
        _view.HorizontalNormalizedPosition = set;
        _view.RectTransform.ForceUpdateLayout();
        Assert.Equal(contentX, ContentX, 2);
        Assert.Equal(Math.Clamp(set, 0f, 1f), _view.HorizontalNormalizedPosition, 4);
        Assert.Equal(600f, _view.MaxScroll.X, 2);
    }

    [Fact]
    public void Scroll_position_is_kept_inside_the_content_when_it_shrinks()
    {
        _view.HorizontalNormalizedPosition = 1f;
        _kit.Rt.Step(UiKit.Dt);
        // Five buttons leave 500 of content, so the range shrinks to 500 - 400 = 100 and the old
        // position of 600 must come down to it.
        for (int i = 5; i < 10; i++) _items[i].GameObject.SetActive(false);
        _kit.Rt.Step(UiKit.Dt);
        Assert.Equal(100f, _view.ScrollPosition.X, 2);
        Assert.Equal(0f, ContentX, 2);
    }

    [Fact]
    public void Dragging_scrolls_and_takes_the_click_from_the_button_under_it()
    {
        // The press lands on item 2 at 300..400. After scrolling by 100 that item lies at
        // 200..300, still under the pointer at 250, so only the drag can have stopped its click.
        _kit.Drag(new Vector2(350, 150), new Vector2(250, 150));
        Assert.Equal(100f, _view.ScrollPosition.X, 2);
        Assert.All(_clicks, c => Assert.Equal(0, c));

        // Further than there is content: clamped.
        _kit.Drag(new Vector2(450, 150), new Vector2(-500, 150));
        Assert.Equal(600f, _view.ScrollPosition.X, 2);

        // A tap still clicks: item 7 now sits at 100 + 700 - 600 = 200.
        _kit.Click(250, 150);
        Assert.Equal(1, _clicks[7]);
    }

    [Fact]
    public void Small_jitter_under_the_threshold_still_clicks()
    {
        _kit.Frame(150, 150, false);
        _kit.Frame(150, 150, true);
        _kit.Frame(153, 152, true);
        _kit.Frame(153, 152, false);
        Assert.Equal(1, _clicks[0]);
        Assert.Equal(0f, _view.ScrollPosition.X);
    }

    [Fact]
    public void Wheel_scrolls_by_the_sensitivity()
    {
        _kit.Frame(150, 150, false, wheel: -2f);
        // Two notches give 160, so one is worth 80. The five notches back would reach 160 - 400 =
        // -240 and are clamped to 0.
        Assert.Equal(160f, _view.ScrollPosition.X, 2);
        _kit.Frame(150, 150, false, wheel: 5f);
        Assert.Equal(0f, _view.ScrollPosition.X, 2);
        // Outside the viewport the wheel does nothing.
        _kit.Frame(800, 800, false, wheel: -2f);
        Assert.Equal(0f, _view.ScrollPosition.X, 2);
    }

    [Fact]
    public void Flick_glides_on_with_inertia_and_comes_to_rest()
    {
        _view.Inertia = true;
        _kit.Drag(new Vector2(450, 150), new Vector2(350, 150), steps: 4);
        float atRelease = _view.ScrollPosition.X;
        Assert.True(_view.Velocity.X > 0f);
        _kit.Rt.StepFrames(10, UiKit.Dt);
        Assert.True(_view.ScrollPosition.X > atRelease);
        _kit.Rt.StepFrames(300, UiKit.Dt);
        // Exactly zero: the glide has to be cut off at some point, not just fade towards nothing.
        Assert.Equal(Vector2.Zero, _view.Velocity);
        Assert.InRange(_view.ScrollPosition.X, atRelease, 600f);
    }

    [Fact]
    public void Content_outside_the_viewport_is_clipped_for_drawing_and_the_pointer()
    {
        _kit.Rt.Step(UiKit.Dt);
        var cmds = _kit.Ui.DrawList.Commands.ToArray();
        // The viewport's clear image draws nothing; items 0..3 overlap the viewport, the rest are left out.
        Assert.Equal([UiCommandKind.PushScissor, UiCommandKind.Rect, UiCommandKind.Rect, UiCommandKind.Rect, UiCommandKind.Rect, UiCommandKind.PopScissor],
            cmds.Select(c => c.Kind));
        UiAssert.Near(new UiRect(100, 100, 400, 100), cmds[0].Rect);
        // Item 4 starts at 500, right on the viewport's edge, and does not count as overlapping.
        Assert.Equal([100f, 200f, 300f, 400f], cmds[1..5].Select(c => c.Rect.X));

        // Item 5 lies at x 600..700, past the viewport's right edge.
        Assert.Null(_kit.Ui.Raycast(new Vector2(650, 150)));
        Assert.Same(_items[3].GetComponent<Image>(), _kit.Ui.Raycast(new Vector2(450, 150)));
    }
}
