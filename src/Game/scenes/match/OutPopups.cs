using System.Numerics;
using Stumpvale.Game.Match;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>The pop-ups of a throw's outcome: "NOT OUT", the three out calls and the streak's score.</summary>
public static class OutPopups
{
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>Builds the pop-ups in a layer of their own over the whole screen (the replay hides the layer); returns it.</summary>
    public static RectTransform Build(Transform screen, SwipeScript swipe)
    {
        var layer = UiKit.Rect("PopUpLayer", screen).Stretch();
        var canvas = layer.transform;
        // Above the middle of the screen, where the wicket stands.
        var miss = PopupPanel("PopUpMiss", canvas, "NOT OUT", UiTheme.Red, new Vector2(0.5f, 0.68f));
        swipe.PopUpMiss = PopupAnimations.Animate(miss, PopupAnimations.BoolPopup);

        string[] outs = ["RUN OUT!", "OUT!", "HOWZAT!"];
        swipe.PopUpHit = new Animator[outs.Length];
        for (int i = 0; i < outs.Length; i++)
            swipe.PopUpHit[i] = PopupAnimations.Animate(PopupPanel("PopUpHit_" + i, canvas, outs[i], UiTheme.AccentDark, new Vector2(0.5f, 0.68f)), PopupAnimations.BoolPopup);

        // Two deep at most: the out call above the wicket, the streak's pill under the call and clear of it.
        var streak = UiKit.Panel("PanelHitScore", canvas, new Vector2(0.5f, 0.6f), new Vector2(260, 110), default, UiTheme.Accent, 55);
        UiKit.NoTouch(streak);
        swipe.TxtHitScore = UiKit.Label("TxtHitScore", streak.transform, "+1", Centre, new Vector2(240, 100), fontSize: 70, color: UiTheme.Ink, style: FontStyle.Bold);
        swipe.PanelHitScore = PopupAnimations.Animate(streak, PopupAnimations.StreakPopup);
        streak.SetActive(false);
        return layer;
    }

    static GameObject PopupPanel(string name, Transform canvas, string text, Color color, Vector2 anchor)
    {
        var p = UiKit.Panel(name, canvas, anchor, new Vector2(640, 170), default, color, 50);
        UiKit.NoTouch(p);
        UiKit.Label("Txt", p.transform, text, Centre, new Vector2(600, 150), fontSize: 92, style: FontStyle.Bold).outlineColor = UiTheme.Ink;
        return p;
    }
}
