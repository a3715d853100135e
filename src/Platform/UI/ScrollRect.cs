using System.Numerics;

namespace Stumpvale.Platform;

/// <summary>A scrolling window over a taller (or wider) content rectangle; a drag inside it scrolls it.</summary>
public sealed class ScrollRect : Component, IUiHandler
{
    internal override bool WantsUpdate => false;
    public RectTransform? content;
    public RectTransform? viewport;
    public bool vertical = true;
    public bool horizontal;
    /// <summary>0 at the bottom (or left), 1 at the top (or right).</summary>
    public Vector2 normalizedPosition = new(0, 1);

    /// <summary>How far one notch of the wheel or one arrow key moves the content, in canvas units.</summary>
    public float lineStep = 64f;

    UiRoles IUiHandler.Roles => UiRoles.Drag | UiRoles.Wheel | UiRoles.Focus;

    bool IUiHandler.UsesKey(KeyCode key) => vertical && key is KeyCode.Up or KeyCode.Down or KeyCode.PageUp or KeyCode.PageDown or KeyCode.Home or KeyCode.End;

    void IUiHandler.OnDrag(Vector2 screen, Vector2 delta) => Scroll(delta);

    void IUiHandler.OnWheel(float notches) => ScrollUnits(-notches * lineStep);

    // Arrows by a line, Page keys by most of the view, Home and End to the ends.
    void IUiHandler.OnKeys()
    {
        if (!vertical) return;
        float page = Math.Max(lineStep, ((viewport ?? GetComponent<RectTransform>())?.ScreenRect.height ?? 0) * UnitsPerPixel() * 0.9f);
        if (Input.GetKeyDown(KeyCode.Down)) ScrollUnits(lineStep);
        if (Input.GetKeyDown(KeyCode.Up)) ScrollUnits(-lineStep);
        if (Input.GetKeyDown(KeyCode.PageDown)) ScrollUnits(page);
        if (Input.GetKeyDown(KeyCode.PageUp)) ScrollUnits(-page);
        if (Input.GetKeyDown(KeyCode.Home)) ScrollUnits(-1e7f);
        if (Input.GetKeyDown(KeyCode.End)) ScrollUnits(1e7f);
    }

    float UnitsPerPixel() => 1f / (UiLayout.CanvasOf(gameObject)?.ScaleFactor ?? 1f);

    /// <summary>Moves the content down the list (positive) or up it, in canvas units, kept covering the viewport.</summary>
    public void ScrollUnits(float units) => Scroll(new Vector2(0, units / UnitsPerPixel()));

    /// <summary>Moves the content by a drag of so many pixels, kept covering the viewport.</summary>
    public void Scroll(Vector2 deltaPixels)
    {
        if (content == null) return;
        var view = (viewport ?? GetComponent<RectTransform>())?.ScreenRect;
        if (view == null) return;
        var canvas = UiLayout.CanvasOf(gameObject);
        float unitsPerPixel = 1f / (canvas?.ScaleFactor ?? 1f);
        var pos = content.anchoredPosition;
        if (vertical) pos.Y += deltaPixels.Y * unitsPerPixel;
        if (horizontal) pos.X += deltaPixels.X * unitsPerPixel;
        content.anchoredPosition = pos;
        // Keep the content covering the viewport: clamp by how far it overhangs.
        var after = content.ScreenRect;
        var v = view.Value;
        if (vertical)
        {
            float over = Math.Max(0, after.height - v.height);
            float top = after.y + after.height, viewTop = v.y + v.height;
            float shift = 0;
            if (top < viewTop) shift = viewTop - top;
            else if (top > viewTop + over) shift = viewTop + over - top;
            pos.Y += shift * unitsPerPixel;
            normalizedPosition = new Vector2(normalizedPosition.X, over <= 0 ? 1 : 1 - Math.Clamp((top + shift - viewTop) / over, 0, 1));
        }
        if (horizontal)
        {
            float over = Math.Max(0, after.width - v.width);
            float left = after.x, shift = 0;
            if (left > v.x) shift = v.x - left;
            else if (left < v.x - over) shift = v.x - over - left;
            pos.X += shift * unitsPerPixel;
            normalizedPosition = new Vector2(over <= 0 ? 0 : Math.Clamp((v.x - (left + shift)) / over, 0, 1), normalizedPosition.Y);
        }
        content.anchoredPosition = pos;
    }
}
