namespace Stumpvale.Platform;

/// <summary>A rich-text label: &lt;b&gt;, &lt;i&gt;, &lt;color=#rrggbb&gt;, &lt;size=n&gt;. Put untrusted text through <see cref="RichText.Escape"/>.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    public int fontSize = 40;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public FontStyle fontStyle = FontStyle.Normal;
    /// <summary>The display face draws every run in its one heavy weight; italics still lean.</summary>
    public TextFace face = TextFace.Body;
    public bool richText = true;
    /// <summary>Shrinks the text to fit its rectangle.</summary>
    public bool bestFit = true;
    public Color? outlineColor;

    public Text() => raycastTarget = false;
}
