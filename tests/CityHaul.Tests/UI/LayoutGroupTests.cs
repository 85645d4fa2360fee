/*
 * Checks how layout groups place and size their children, either in a stepped frame or when a
 * layout is forced. A shared row mixes ordinary children with one inactive and one that ignores
 * layout, and expected positions are worked out from padding, spacing and child size.
 */
using System.Numerics;
using CityHaul.Engine.UI;

namespace CityHaul.Tests.UI;

public class LayoutGroupTests
{
    private readonly UiKit _kit = new();

    private (HorizontalLayout Group, RectTransform A, RectTransform B) Row(float childWidth, bool stretch, bool fit)
    {
        var row = _kit.Rect("row", 0, 0, 400, 60);
        var group = row.GameObject.AddComponent<HorizontalLayout>(g =>
        {
            g.Padding = new UiPadding(10, 5, 10, 5);
            g.Spacing = 4;
            g.ChildWidth = childWidth;
            g.StretchCross = stretch;
            g.CrossAlignment = LayoutAlign.Center;
            g.FitContent = fit;
        });
        var a = _kit.Rect("a", 0, 0, 100, 20, row);
        // If this inactive child counted, b would start at 618 instead of 114.
        _kit.Rect("hidden", 0, 0, 500, 20, row).GameObject.SetActive(false);
        var loose = _kit.Rect("loose", 300, 40, 10, 10, row);
        loose.IgnoreLayout = true;
        var b = _kit.Rect("b", 0, 0, 50, 30, row);
        b.Pivot = UiAnchor.Center; // the pivot must not shift the slot
        return (group, a, b);
    }

    /// <summary>
    /// A childWidth of 0 keeps each child's own width, so b starts at 10 + 100 + 4 = 114. The inner
    /// height is 60 - 5 - 5 = 50, which centres a at 5 + (50 - 20) / 2 = 20. Stretching gives
    /// children the full 50, and fitting shrinks the row to 10 + 80 + 4 + 80 + 10 = 184.
    /// </summary>
    [Theory]
    [InlineData(0f, false, false, 10, 20, 100, 20, 114, 15, 50, 30, 400)]
    [InlineData(80f, true, false, 10, 5, 80, 50, 94, 5, 80, 50, 400)]
    [InlineData(80f, true, true, 10, 5, 80, 50, 94, 5, 80, 50, 184)]
    public void Horizontal_layout_places_active_children_left_to_right(float childWidth, bool stretch, bool fit,
        float ax, float ay, float aw, float ah, float bx, float by, float bw, float bh, float rowWidth)
    {
        var (group, a, b) = Row(childWidth, stretch, fit);
        _kit.Rt.Step(UiKit.Dt);

        UiAssert.Near(new UiRect(ax, ay, aw, ah), a.Rect);
        UiAssert.Near(new UiRect(bx, by, bw, bh), b.Rect);
        Assert.Equal(rowWidth, group.RectTransform.Rect.Width, 2);
        // Looked up by name because Row does not return it. Its rect must be exactly as it was
        // created.
        var loose = group.RectTransform.Transform.Find("loose")!.GameObject.GetComponent<RectTransform>()!;
        UiAssert.Near(new UiRect(300, 40, 10, 10), loose.Rect);
    }

    [Fact]
    public void Forced_layout_moves_siblings_at_once_and_fits_the_content()
    {
        var (group, a, b) = Row(0f, false, fit: true);
        _kit.Rt.Step(UiKit.Dt);
        Assert.Equal(10 + 100 + 4 + 50 + 10, group.RectTransform.Rect.Width, 2);

        a.SizeDelta = new Vector2(200, 20);
        // Forcing b also lays out the parent row, so a's new width moves b to 10 + 200 + 4 = 214
        // with no frame stepped.
        b.ForceUpdateLayout();

        Assert.Equal(214, b.Rect.X, 2);
        Assert.Equal(10 + 200 + 4 + 50 + 10, group.RectTransform.Rect.Width, 2);
    }

    [Fact]
    public void Vertical_layout_stacks_children_and_can_fit_its_height()
    {
        var column = _kit.Rect("column", 50, 50, 300, 10);
        column.GameObject.AddComponent<VerticalLayout>(g =>
        {
            g.Padding = UiPadding.All(8);
            g.Spacing = 2;
            g.ChildHeight = 40;
            g.StretchCross = true;
            g.FitContent = true;
        });
        var items = Enumerable.Range(0, 3).Select(i => _kit.Rect($"item{i}", 0, 0, 10, 10, column)).ToArray();
        _kit.Rt.Step(UiKit.Dt);

        // Items advance by 40 + 2 = 42, and their width is the column's 300 less 8 on each side.
        for (int i = 0; i < 3; i++) UiAssert.Near(new UiRect(58, 58 + i * 42, 284, 40), items[i].Rect);
        Assert.Equal(8 + 3 * 40 + 2 * 2 + 8, column.Rect.Height, 2);
    }
}
