using System.Numerics;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>Builders for interface objects: canvases, panels, labels, buttons (canvas units, 1080 × 1920 reference).</summary>
public static class UiKit
{
    /// <summary>
    /// The least height, in canvas units, a canvas has in a window wider than 9:16: every screen is laid out to fit
    /// 1080 × 1400 at least. At 1400 a 32-unit label is 16 pixels or more in a window 700 pixels tall (a maximised
    /// window on a 1366 × 768 screen), and in a portrait 540 × 960 one.
    /// </summary>
    public const float CanvasMinHeight = 1400f;

    /// <summary>The smallest font size, in canvas units, a label of the game takes: 16 pixels at the shapes above.</summary>
    public const int MinFontSize = 32;

    public static GameObject Canvas(string name = "Canvas", int order = 0)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.referenceResolution = new Vector2(1080, 1920);
        c.matchWidthOrHeight = 0.5f;
        c.minHeight = CanvasMinHeight;
        c.sortingOrder = order;
        return go;
    }

    /// <summary>
    /// Pivots the object's rectangle on its centre, so an anchor fraction places its middle (a builder's anchor is
    /// also its pivot, which moves rows and columns of same-sized pieces apart unevenly).
    /// </summary>
    public static T Centred<T>(this T c) where T : Component
    {
        if (c.gameObject.GetComponent<RectTransform>() is { } rt) rt.pivot = new Vector2(0.5f, 0.5f);
        return c;
    }

    public static GameObject Centred(this GameObject go)
    {
        if (go.GetComponent<RectTransform>() is { } rt) rt.pivot = new Vector2(0.5f, 0.5f);
        return go;
    }

    /// <summary>An empty rectangle (a container) under a parent.</summary>
    public static RectTransform Rect(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>A container that fills its parent.</summary>
    public static GameObject Fill(string name, Transform parent, Color? color = null)
    {
        var rt = Rect(name, parent).Stretch();
        if (color is { } c) rt.gameObject.AddComponent<Image>().color = c;
        return rt.gameObject;
    }

    /// <summary>A rounded flat panel of a fixed size at an anchor.</summary>
    public static GameObject Panel(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset = default, Color? color = null, float radius = UiTheme.Radius)
    {
        var rt = Rect(name, parent).At(anchor, size, offset);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color ?? UiTheme.Panel;
        img.cornerRadius = radius;
        return rt.gameObject;
    }

    public static Image Picture(string name, Transform parent, Sprite? sprite, Vector2 anchor, Vector2 size, Vector2 offset = default, Color? color = null)
    {
        var rt = Rect(name, parent).At(anchor, size, offset);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color ?? Color.white;
        img.preserveAspect = true;
        return img;
    }

    public static Text Label(string name, Transform parent, string text, Vector2 anchor, Vector2 size, Vector2 offset = default,
        int fontSize = 48, Color? color = null, TextAnchor align = TextAnchor.MiddleCenter, FontStyle style = FontStyle.Normal)
    {
        var rt = Rect(name, parent).At(anchor, size, offset);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color ?? UiTheme.Cream;
        t.alignment = align;
        t.fontStyle = style;
        return t;
    }

    /// <summary>Sets the label in the display face, for titles and numbers.</summary>
    public static Text Display(this Text t)
    {
        t.face = TextFace.Display;
        return t;
    }

    /// <summary>A rounded button with a centred caption; the click calls <paramref name="onClick"/>.</summary>
    public static Button Button(string name, Transform parent, string caption, Vector2 anchor, Vector2 size, Vector2 offset = default,
        Action? onClick = null, Color? color = null, int fontSize = 46, Color? textColor = null)
    {
        var go = Panel(name, parent, anchor, size, offset, color ?? UiTheme.Accent, Math.Min(UiTheme.Radius, size.Y / 2));
        var b = go.AddComponent<Button>();
        b.targetGraphic = go.GetComponent<Image>();
        if (onClick != null) b.onClick.AddListener(onClick);
        if (caption.Length > 0)
        {
            var t = Label("Text", go.transform, caption, new Vector2(0.5f, 0.5f), size - new Vector2(24, 8), fontSize: fontSize,
                color: textColor ?? UiTheme.Ink, style: FontStyle.Bold);
            t.rectTransform.Stretch(12, 4, 12, 4);
        }
        return b;
    }

    /// <summary>A container whose shown children a <see cref="StackLayout"/> places one after another and fits to it.</summary>
    public static StackLayout Stack(string name, Transform parent, LayoutAxis axis, float spacing = 20f, float minSpacing = 8f)
    {
        var rt = Rect(name, parent);
        var s = rt.gameObject.AddComponent<StackLayout>();
        s.axis = axis;
        s.spacing = spacing;
        s.minSpacing = Math.Min(minSpacing, spacing);
        return s;
    }

    /// <summary>How the object may be sized in the stack it stands in (made on first use).</summary>
    public static LayoutElement Layout(this GameObject go) => go.GetComponent<LayoutElement>() ?? go.AddComponent<LayoutElement>();

    /// <summary>Lets the object shrink to <paramref name="minHeight"/> (and <paramref name="minWidth"/>) in a crowded stack.</summary>
    public static T Shrinks<T>(this T c, float minHeight, float minWidth = 0) where T : Component
    {
        var le = c.gameObject.Layout();
        le.minSize = new Vector2(minWidth, minHeight);
        return c;
    }

    public static GameObject Shrinks(this GameObject go, float minHeight, float minWidth = 0)
    {
        go.Layout().minSize = new Vector2(minWidth, minHeight);
        return go;
    }

    /// <summary>Keeps the object out of its stack: it stays where its anchors put it (a picture's face, a badge).</summary>
    public static GameObject Unstacked(this GameObject go)
    {
        go.Layout().ignoreLayout = true;
        return go;
    }

    /// <summary>Lets touches pass through the object's picture, for panels that only show something.</summary>
    public static void NoTouch(GameObject go)
    {
        var img = go.GetComponent<Image>();
        if (img != null) img.raycastTarget = false;
    }

    /// <summary>A dimming full-screen shade with a centred panel on it; returns the shade (show/hide it as the panel).</summary>
    public static (GameObject shade, GameObject box) Modal(string name, Transform parent, Vector2 boxSize, Color? boxColor = null)
    {
        var shade = Fill(name, parent, UiTheme.Shade);
        // A thin amber rim round an opaque face: every pop-up of the game looks alike and stands off whatever is
        // under it, the menu's cards of the same green included.
        var box = Panel("Box", shade.transform, new Vector2(0.5f, 0.5f), boxSize, default, UiTheme.AccentDark);
        var face = Rect("Face", box.transform).Stretch(5, 5, 5, 5).gameObject.AddComponent<Image>();
        face.color = boxColor ?? UiTheme.Room;
        face.cornerRadius = UiTheme.Radius - 4;
        face.raycastTarget = false;
        face.gameObject.Unstacked();
        return (shade, box);
    }

    /// <summary>
    /// A pop-up whose box is a stack: as tall as what is shown in it (a line that is hidden leaves no gap), at most
    /// the screen's height less a margin, and its lines shrunk to fit when the screen is short.
    /// </summary>
    public static (GameObject shade, StackLayout box) ModalStack(string name, Transform parent, float width, float spacing = 24f, float padding = 50f)
    {
        var (shade, box) = Modal(name, parent, new Vector2(width, 600));
        var holder = shade.AddComponent<StackLayout>();
        holder.axis = LayoutAxis.Vertical;
        holder.padTop = holder.padBottom = 40;
        holder.spacing = 0;
        holder.scaleToFit = true;
        var stack = box.AddComponent<StackLayout>();
        stack.axis = LayoutAxis.Vertical;
        stack.spacing = spacing;
        stack.minSpacing = Math.Min(12f, spacing);
        stack.padLeft = stack.padRight = 40;
        stack.padTop = stack.padBottom = padding;
        box.Layout().preferredSize = new Vector2(width, 0);
        return (shade, stack);
    }
}
