using System.Numerics;

namespace Stumpvale.Platform;

/// <summary>Resolves anchored rectangles to screen pixels.</summary>
public static class UiLayout
{
    public static UiRect ScreenRect(RectTransform rt)
    {
        var parentRt = ParentRect(rt, out var canvas);
        UiRect parent;
        float scale;
        if (parentRt == null)
        {
            scale = canvas?.ScaleFactor ?? 1f;
            parent = new UiRect(0, 0, Screen.width, Screen.height);
        }
        else
        {
            parent = ScreenRect(parentRt);
            scale = (canvas?.ScaleFactor ?? 1f) * AccumulatedScale(parentRt.transform);
            if (parentRt.Stack != null && scale > 0) parentRt.Stack.EnsureArranged(parent.width / scale, parent.height / scale);
        }
        return Place(rt, parent, scale);
    }

    /// <summary>The rectangle of <paramref name="rt"/> inside its parent's rectangle, sizes and offsets times <paramref name="scale"/>.</summary>
    public static UiRect Place(RectTransform rt, UiRect parent, float scale)
    {
        float ax0 = parent.x + parent.width * rt.anchorMin.X, ax1 = parent.x + parent.width * rt.anchorMax.X;
        float ay0 = parent.y + parent.height * rt.anchorMin.Y, ay1 = parent.y + parent.height * rt.anchorMax.Y;
        float w = (ax1 - ax0) + rt.sizeDelta.X * scale;
        float h = (ay1 - ay0) + rt.sizeDelta.Y * scale;
        // Pivot position: anchor reference point plus the anchored offset.
        float px = ax0 + (ax1 - ax0) * rt.pivot.X + rt.anchoredPosition.X * scale;
        float py = ay0 + (ay1 - ay0) * rt.pivot.Y + rt.anchoredPosition.Y * scale;
        w *= rt.scale.X; h *= rt.scale.Y;
        return new UiRect(px - w * rt.pivot.X, py - h * rt.pivot.Y, w, h);
    }

    /// <summary>
    /// Where a walk down a canvas stands: the rectangle children are placed in and the scale their sizes take.
    /// Walking down with <see cref="Enter"/> gives each object the rectangle <see cref="ScreenRect"/> would, in one
    /// step per object instead of a climb to the canvas for each (the renderer does it every frame).
    /// </summary>
    public readonly record struct Frame(UiRect Rect, float Scale, float Accumulated, float CanvasScale);

    /// <summary>The frame a canvas's own children are placed in.</summary>
    public static Frame CanvasFrame(Canvas canvas)
    {
        float sf = canvas.ScaleFactor;
        // The scales of the interface objects at and above the canvas count for objects further down.
        float above = AccumulatedScale(canvas.transform);
        return new Frame(new UiRect(0, 0, Screen.width, Screen.height), sf, above, sf);
    }

    /// <summary>The rectangle of an object whose parent's frame is <paramref name="parent"/>, and the frame for its children.</summary>
    public static UiRect Enter(RectTransform rt, in Frame parent, out Frame children)
    {
        var rect = Place(rt, parent.Rect, parent.Scale);
        float acc = parent.Accumulated * rt.scale.X;
        children = new Frame(rect, parent.CanvasScale * acc, acc, parent.CanvasScale);
        if (rt.Stack != null && children.Scale > 0) rt.Stack.EnsureArranged(rect.width / children.Scale, rect.height / children.Scale);
        return rect;
    }

    static float AccumulatedScale(Transform from)
    {
        float s = 1f;
        for (var t = from; t != null; t = t.parent)
        {
            var r = t.gameObject.GetComponent<RectTransform>();
            if (r != null) s *= r.scale.X;
        }
        return s;
    }

    static RectTransform? ParentRect(RectTransform rt, out Canvas? canvas)
    {
        canvas = null;
        for (var t = rt.transform.parent; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c != null) { canvas = c; return null; }
            var r = t.gameObject.GetComponent<RectTransform>();
            if (r != null)
            {
                // The canvas is further up; find it for the scale.
                for (var u = t; u != null; u = u.parent)
                {
                    var cc = u.gameObject.GetComponent<Canvas>();
                    if (cc != null) { canvas = cc; break; }
                }
                return r;
            }
        }
        return null;
    }

    /// <summary>The centre of an interface object on the screen, where a test presses it.</summary>
    public static Vector2 Center(GameObject go) => (go.GetComponent<RectTransform>() ?? throw new ArgumentException($"'{go.name}' is not an interface object.")).ScreenRect.center;

    /// <summary>The nearest canvas at or above the object.</summary>
    public static Canvas? CanvasOf(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c != null) return c;
        }
        return null;
    }
}
