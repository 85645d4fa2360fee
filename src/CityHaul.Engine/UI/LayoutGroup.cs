using System.Numerics;

namespace CityHaul.Engine.UI;

public enum LayoutAlign { Start, Center, End }

/// <summary>
/// Places the active child rects one after another along an axis, in hierarchy order, each anchored to
/// this rect's top-left corner. Children with <see cref="RectTransform.IgnoreLayout"/> are left alone.
/// Sizes are in canvas units.
/// </summary>
public abstract class LayoutGroup : UiElement
{
    private protected LayoutGroup(int axis) => Axis = axis;

    /// <summary>0 lays out left to right, 1 top to bottom.</summary>
    internal int Axis { get; }

    public UiPadding Padding { get; set; }
    public float Spacing { get; set; }

    /// <summary>Width given to every child; 0 keeps each child's own width.</summary>
    public float ChildWidth { get; set; }

    /// <summary>Height given to every child; 0 keeps each child's own height.</summary>
    public float ChildHeight { get; set; }

    /// <summary>Children fill the cross axis (the height of a row, the width of a column) inside the padding.</summary>
    public bool StretchCross { get; set; }

    /// <summary>Where children that do not fill the cross axis sit on it.</summary>
    public LayoutAlign CrossAlignment { get; set; } = LayoutAlign.Start;

    /// <summary>This rect's length along the axis follows its children (a scrolling list's content).</summary>
    public bool FitContent { get; set; }

    /// <summary>Length along the axis that the children need, padding included, for a rect of <paramref name="ownSize"/>.</summary>
    public float ContentLength(RectTransform self, Vector2 ownSize)
    {
        float total = 0f;
        int n = 0;
        var t = self.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = LaidOutChild(t.GetChild(i));
            if (child == null) continue;
            total += UiMath.Get(ChildSize(child, ownSize), Axis);
            n++;
        }
        if (n > 1) total += Spacing * (n - 1);
        return total + (Axis == 0 ? Padding.Horizontal : Padding.Vertical);
    }

    internal void FitOwnSize(RectTransform self, Vector2 parentSize)
    {
        float length = ContentLength(self, self.Rect.Size);
        float stretch = UiMath.Get(self.AnchorMax - self.AnchorMin, Axis) * UiMath.Get(parentSize, Axis);
        self.SizeDelta = UiMath.With(self.SizeDelta, Axis, length - stretch);
    }

    internal void Arrange(RectTransform self, UiRect rect)
    {
        int cross = 1 - Axis;
        float along = Axis == 0 ? Padding.Left : Padding.Top;
        float crossStart = cross == 0 ? Padding.Left : Padding.Top;
        float crossRoom = UiMath.Get(rect.Size, cross) - (cross == 0 ? Padding.Horizontal : Padding.Vertical);
        float alignK = CrossAlignment switch { LayoutAlign.Center => 0.5f, LayoutAlign.End => 1f, _ => 0f };
        var t = self.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = LaidOutChild(t.GetChild(i));
            if (child == null) continue;
            var size = ChildSize(child, rect.Size);
            if (StretchCross) size = UiMath.With(size, cross, crossRoom);
            float crossPos = crossStart + (crossRoom - UiMath.Get(size, cross)) * alignK;
            var topLeft = Axis == 0 ? new Vector2(along, crossPos) : new Vector2(crossPos, along);
            child.AnchorMin = UiAnchor.TopLeft;
            child.AnchorMax = UiAnchor.TopLeft;
            child.SizeDelta = size;
            child.AnchoredPosition = topLeft + child.Pivot * size;
            along += UiMath.Get(size, Axis) + Spacing;
        }
    }

    private Vector2 ChildSize(RectTransform child, Vector2 ownSize)
    {
        var size = child.SizeIn(ownSize);
        if (ChildWidth > 0f) size.X = ChildWidth;
        if (ChildHeight > 0f) size.Y = ChildHeight;
        return size;
    }

    private static RectTransform? LaidOutChild(Transform t)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return null;
        var rt = go.GetComponent<RectTransform>();
        return rt == null || rt.IgnoreLayout ? null : rt;
    }
}

/// <summary>Children left to right.</summary>
public sealed class HorizontalLayout : LayoutGroup
{
    public HorizontalLayout() : base(0) { }
}

/// <summary>Children top to bottom.</summary>
public sealed class VerticalLayout : LayoutGroup
{
    public VerticalLayout() : base(1) { }
}
