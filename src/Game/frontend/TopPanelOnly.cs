using Stumpvale.Platform;

namespace Stumpvale.Game.Frontend;

/// <summary>
/// Of pop-ups that open over one another and stay open beneath (a prompt, its wait panel, a form), draws only the
/// top one: the ones under it stay shown, as the screen's logic wants them, but are see-through until it closes, so
/// their boxes do not peek out round it and their shades do not darken the screen twice over.
/// </summary>
public sealed class TopPanelOnly : Component
{
    /// <summary>The pop-ups, bottom first (their drawing order).</summary>
    public GameObject?[] Panels = [];

    protected override void Update()
    {
        int top = -1;
        for (int i = 0; i < Panels.Length; i++)
            if (Panels[i] is { activeSelf: true }) top = i;
        for (int i = 0; i < Panels.Length; i++)
            if (Panels[i]?.GetComponent<RectTransform>() is { } rt) rt.alpha = i >= top ? 1f : 0f;
    }
}
