namespace CityHaul.Engine.UI;

/// <summary>
/// The layout pass: top-down over a canvas's active objects. At each rect a layout group may first fit
/// the rect's own size to its children, a scroll view places its content, then the rect is computed and
/// a layout group arranges the children before they are visited.
/// </summary>
internal static class UiLayout
{
    public static void LayoutCanvas(Canvas canvas)
    {
        float scale = canvas.ScaleFactor;
        var area = canvas.Area;
        var root = canvas.GameObject;
        var rootRect = root.GetComponent<RectTransform>();
        if (rootRect != null)
        {
            rootRect.RefreshElements();
            // The canvas object's own rect is the whole canvas.
            rootRect.SetComputed(area, scale, canvas);
            Arrange(rootRect, area);
        }
        LayoutChildren(root.Transform, rootRect, area, scale, canvas);
    }

    /// <summary>A rect tree outside any canvas, in pixels.</summary>
    public static void LayoutLoose(RectTransform top, UiRect parentRect) => LayoutNode(top, null, parentRect, 1f, null);

    private static void LayoutChildren(Transform parent, RectTransform? parentRect, UiRect rect, float scale, Canvas? canvas)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            var go = child.GameObject;
            if (!go.ActiveSelf || go.IsDestroyed) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt == null)
            {
                // A plain object in a UI hierarchy passes its parent's rect on.
                if (go.GetComponent<Canvas>() == null) LayoutChildren(child, parentRect, rect, scale, canvas);
                continue;
            }
            rt.RefreshElements();
            if (rt.OwnCanvas != null) continue; // a nested canvas lays itself out
            LayoutNode(rt, parentRect, rect, scale, canvas);
        }
    }

    private static void LayoutNode(RectTransform rt, RectTransform? parent, UiRect parentRect, float scale, Canvas? canvas)
    {
        rt.RefreshElements();
        var group = rt.LayoutElement;
        if (RectTransform.Usable(group) && group!.FitContent) group.FitOwnSize(rt, parentRect.Size);
        var scroll = parent?.ScrollElement;
        if (scroll != null && scroll.Content == rt && RectTransform.Usable(scroll)) scroll.PlaceContent(rt, parentRect);
        var rect = RectTransform.Compute(parentRect, rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.AnchoredPosition, rt.SizeDelta);
        rt.SetComputed(rect, scale, canvas);
        Arrange(rt, rect);
        LayoutChildren(rt.Transform, rt, rect, scale, canvas);
    }

    private static void Arrange(RectTransform rt, UiRect rect)
    {
        var group = rt.LayoutElement;
        if (RectTransform.Usable(group)) group!.Arrange(rt, rect);
    }
}
