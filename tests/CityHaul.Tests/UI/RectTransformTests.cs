/*
 * Checks the geometry of the UI: how a canvas derives its scale from the window, how anchors,
 * pivot and size turn into a rect, and how points convert between screen and local space. Rect is
 * in canvas units and ScreenRect in pixels, with the canvas scale as the factor between them.
 * Rects are read after a forced layout or a stepped frame, since one of those has to compute them
 * first.
 */
using System.Numerics;
using CityHaul.Engine.UI;

namespace CityHaul.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// Both ratios are taken against 1920x1080. At 3840x1080 they are 2 and 1, with base 2 logs 1
    /// and 0. Half of each gives 0.5, and 2 to the power 0.5 is 1.41421. In portrait the ratios
    /// 0.5625 and 1.7778 multiply to 1, so the scale is 1.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(960, 540, 0.5f, 0.5f)]
    [InlineData(3840, 1080, 0f, 2f)]
    [InlineData(3840, 1080, 1f, 1f)]
    [InlineData(3840, 1080, 0.5f, 1.41421f)] // halfway between 2 and 1 in log space
    [InlineData(1080, 1920, 0.5f, 1f)]       // portrait: the two ratios cancel out
    public void Canvas_scale_blends_width_and_height_ratios_in_log_space(int w, int h, float match, float expected)
    {
        var kit = new UiKit(w, h);
        kit.Canvas.MatchWidthOrHeight = match;
        Assert.Equal(expected, kit.Canvas.ScaleFactor, 4);
        // The area is the window in canvas units: 960 pixels at scale 0.5 are 1920 units.
        Assert.Equal(w / expected, kit.Canvas.Area.Width, 1);
    }

    // Window A: 1920x1080 at scale 1 gives a 1920x1080 canvas.
    // Window B: 1080x1080 matching width gives scale 0.5625 and a 1920x1920 canvas.
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, UiRect, UiRect> Placements => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, rect in A, rect in B
        { UiAnchor.Center, UiAnchor.Center, UiAnchor.Center, Vector2.Zero, new(200, 100), new(860, 490, 200, 100), new(860, 910, 200, 100) },
        { UiAnchor.TopLeft, UiAnchor.TopLeft, UiAnchor.TopLeft, new(10, 20), new(100, 50), new(10, 20, 100, 50), new(10, 20, 100, 50) },
        { UiAnchor.BottomRight, UiAnchor.BottomRight, UiAnchor.BottomRight, new(-10, -20), new(100, 50), new(1810, 1010, 100, 50), new(1810, 1850, 100, 50) },
        { UiAnchor.Center, UiAnchor.Center, UiAnchor.BottomRight, Vector2.Zero, new(200, 100), new(760, 440, 200, 100), new(760, 860, 200, 100) },
        { UiAnchor.TopLeft, UiAnchor.BottomRight, UiAnchor.Center, Vector2.Zero, new(-40, -20), new(20, 10, 1880, 1060), new(20, 10, 1880, 1900) },
        { UiAnchor.TopLeft, UiAnchor.TopRight, UiAnchor.Top, new(0, 30), new(-100, 80), new(50, 30, 1820, 80), new(50, 30, 1820, 80) },
        { new(0.25f, 0.5f), new(0.75f, 0.5f), UiAnchor.Left, new(10, 0), new(0, 40), new(490, 520, 960, 40), new(490, 940, 960, 40) },
    };

    /// <summary>
    /// Size is the anchor span plus sizeDelta, and the pivot sits at the anchor point plus the
    /// position, with y growing downwards. For anchors from 0.25 to 0.75 in window A the width is
    /// 960 + 0, the left edge is 480 + 10 = 490, and the top is 540 - 20 = 520.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_and_size_place_the_rect_in_canvas_units_at_both_window_sizes(
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta, UiRect inA, UiRect inB)
    {
        var kit = new UiKit(1920, 1080);
        kit.Canvas.MatchWidthOrHeight = 0f;
        var rt = kit.Rt.CreateObject("r", kit.Canvas.Transform).AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = anchorMin; r.AnchorMax = anchorMax; r.Pivot = pivot; r.AnchoredPosition = position; r.SizeDelta = sizeDelta;
        });

        rt.ForceUpdateLayout();
        UiAssert.Near(inA, rt.Rect);
        // Equal to the canvas rect only because window A has scale 1.
        UiAssert.Near(inA, rt.ScreenRect);

        // The frame's own pass picks up a window resize.
        kit.SetScreen(1080, 1080);
        kit.Rt.Step(UiKit.Dt);
        UiAssert.Near(inB, rt.Rect);
        UiAssert.Near(inB.Scaled(0.5625f), rt.ScreenRect);
    }

    [Fact]
    public void Child_rect_is_placed_in_the_nearest_parent_rect_and_skips_plain_objects_between()
    {
        var kit = new UiKit();
        var parent = kit.Rect("parent", 100, 100, 400, 200);
        // Has no RectTransform, so the child must look past it to find the rect it is placed in.
        var plain = kit.Rt.CreateObject("group", parent.Transform);
        var child = kit.Rt.CreateObject("child", plain.Transform).AddComponent<RectTransform>();
        child.SetFill(left: 10, top: 20, right: 30, bottom: 40);
        var corner = kit.Rect("corner", 5, 5, 50, 20, child);

        kit.Rt.Step(UiKit.Dt);

        // The insets count from the parent's edges: 100 + 10, 100 + 20, 400 - 10 - 30 and 200 - 20
        // - 40.
        UiAssert.Near(new UiRect(110, 120, 360, 140), child.Rect);
        UiAssert.Near(new UiRect(115, 125, 50, 20), corner.Rect);
        Assert.Same(parent, child.ParentRect);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 1024)]
    public void Screen_and_local_points_convert_both_ways(int w, int h)
    {
        var kit = new UiKit(w, h);
        var rt = kit.Rect("r", 300, 200, 200, 100);
        // On a 200 by 100 rect this pivot lies 50 from the left and 75 from the top, which makes
        // the top left corner (-50, -75) in local units.
        rt.Pivot = new Vector2(0.25f, 0.75f);
        rt.ForceUpdateLayout();
        float s = kit.Canvas.ScaleFactor;

        // The pivot is local zero; local units are canvas units.
        UiAssert.Near(rt.PivotPosition * s, rt.TransformPoint(Vector2.Zero));
        UiAssert.Near(new Vector2(rt.Rect.X, rt.Rect.Y) * s, rt.TransformPoint(new Vector2(-50, -75)));
        // Points outside the rect are included, because the conversion does not clamp to it.
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(123.5f, 77f), new Vector2(w, h) })
        {
            UiAssert.Near(p, rt.TransformPoint(rt.InverseTransformPoint(p)));
            UiAssert.Near(p, rt.InverseTransformPoint(rt.TransformPoint(p)));
        }
    }

    [Fact]
    public void Canvas_made_before_the_system_is_still_laid_out()
    {
        var rt = new CityHaul.Engine.Runtime();
        var canvas = rt.CreateObject("c").AddComponent<Canvas>();
        // The order is the point here: the canvas already exists, so the system has to pick it up
        // when it is added.
        var ui = rt.AddSystem(new UiSystem(rt));
        var r = rt.CreateObject("r", canvas.Transform).AddComponent<RectTransform>();
        r.SetFill();
        rt.Step(UiKit.Dt);
        Assert.Contains(canvas, ui.Canvases);
        Assert.Equal(rt.Application.ScreenWidth, r.ScreenRect.Width, 2);

        canvas.GameObject.SetActive(false);
        // Deactivating the object drops its canvas from the list at once, with no step in between.
        Assert.DoesNotContain(canvas, ui.Canvases);
    }
}
