using System.Numerics;
using Stumpvale.Platform;

namespace Stumpvale.Game.Frontend;

/// <summary>
/// Puts a passing card (the trophy pop-up) at whichever of its places covers least of what the screen shows under it
/// now: buttons a press would reach, and the panels and cards on top. The first place wins a tie, so the usual one is
/// kept while nothing is in its way (the shop's tabs, a game-over box or the menu's rows would be).
/// </summary>
public sealed class ClearSpot : Component
{
    /// <summary>The places, by preference: each an anchor of the parent (the card's pivot too) and an offset in canvas units.</summary>
    public Vector2[] Anchors = [];
    public Vector2[] Offsets = [];

    /// <summary>Moves the card to its clearest place; called as it starts to show (it is a one-off, not every frame).</summary>
    public void Choose()
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null || Anchors.Length < 2) return;
        var ui = Engine.Current.Ui;
        var below = new List<UiRect>();
        foreach (var b in Engine.Current.FindAll<Button>())
            if (!IsMine(b) && ui.Reachable(b) && b.GetComponent<RectTransform>() is { } r && !CoversScreen(r.ScreenRect)) below.Add(r.ScreenRect);
        foreach (var img in Engine.Current.FindAll<Image>())
        {
            if (IsMine(img) || !img.isActiveAndEnabled || !img.raycastTarget || img.color.a < 0.05f) continue;
            var r = img.rectTransform.ScreenRect;
            if (CoversScreen(r) || !OnTop(img, r.center)) continue;
            below.Add(r);
        }

        var scale = rt.scale;
        rt.scale = Vector2.One;
        int best = 0;
        float least = float.MaxValue;
        for (int i = 0; i < Anchors.Length; i++)
        {
            Put(rt, i);
            var at = rt.ScreenRect;
            float covered = 0;
            foreach (var r in below) covered += Overlap(at, r);
            if (covered < least - 1f) { least = covered; best = i; }
        }
        Put(rt, best);
        rt.scale = scale;
    }

    void Put(RectTransform rt, int i)
    {
        rt.anchorMin = rt.anchorMax = rt.pivot = Anchors[i];
        rt.anchoredPosition = i < Offsets.Length ? Offsets[i] : Vector2.Zero;
    }

    bool IsMine(Component c)
    {
        for (var t = c.transform; t != null; t = t.parent) if (t == transform) return true;
        return false;
    }

    /// <summary>The picture is what a press at its centre lands on (or a piece of it is): it is on top, not under a shade.</summary>
    static bool OnTop(Image img, Vector2 centre)
    {
        var hit = Engine.Current.Ui.TopmostAt(centre);
        for (var t = hit?.transform; t != null; t = t.parent) if (t == img.transform) return true;
        return false;
    }

    static bool CoversScreen(UiRect r) => r.width >= Screen.width - 1 && r.height >= Screen.height - 1;

    static float Overlap(UiRect a, UiRect b)
    {
        float w = Math.Min(a.x + a.width, b.x + b.width) - Math.Max(a.x, b.x);
        float h = Math.Min(a.y + a.height, b.y + b.height) - Math.Max(a.y, b.y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}
