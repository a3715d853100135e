using System.Numerics;

namespace Stumpvale.Platform;

/// <summary>The look the house ads share: dark bars, light text, the creative's accent.</summary>
static class AdLook
{
    public static readonly Color Bar = new(0.05f, 0.06f, 0.07f, 0.82f);
    public static readonly Color Light = new(0.97f, 0.96f, 0.92f);
    public static readonly Color Dim = new(0.7f, 0.72f, 0.74f);

    public static Image Fill(string name, Transform parent, Color color)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Stretch();
        var img = go.AddComponent<Image>();
        img.color = color;
        return img;
    }

    public static RectTransform Box(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>().At(anchor, size, offset);
        rt.pivot = new Vector2(0.5f, 0.5f);
        return rt;
    }

    public static Text Label(string name, Transform parent, string text, Vector2 anchor, Vector2 size, int fontSize,
        Color color, FontStyle style = FontStyle.Normal, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = Box(name, parent, anchor, size).gameObject.AddComponent<Text>();
        // Creative texts are shown as they are written, never read as markup.
        t.richText = false;
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.fontStyle = style;
        t.alignment = align;
        t.outlineColor = new Color(0, 0, 0, 0.8f);
        return t;
    }

    /// <summary>Stretches a piece across its parent between margins, so a window narrower than 9:16 keeps it whole.</summary>
    public static T Across<T>(T c, float left, float right) where T : Component
    {
        var rt = c.GetComponent<RectTransform>()!;
        rt.anchorMin = new Vector2(0, rt.anchorMin.Y);
        rt.anchorMax = new Vector2(1, rt.anchorMax.Y);
        rt.sizeDelta = new Vector2(-(left + right), rt.sizeDelta.Y);
        // The rectangle's left edge lands at the left margin whatever its pivot.
        rt.anchoredPosition = new Vector2(left - (left + right) * rt.pivot.X, rt.anchoredPosition.Y);
        return c;
    }

    public static Button CloseButton(Transform parent, Action onClick)
    {
        var rt = Box("BtnAdClose", parent, new Vector2(0.92f, 0.955f), new Vector2(130, 130));
        var img = rt.gameObject.AddComponent<Image>();
        img.color = Bar;
        img.cornerRadius = 65;
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(onClick);
        var x = Label("Text", rt.transform, "×", new Vector2(0.5f, 0.5f), new Vector2(120, 120), 96, Light, FontStyle.Bold);
        x.outlineColor = null;
        return b;
    }
}
