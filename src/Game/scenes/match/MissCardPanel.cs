using System.Numerics;
using Stumpvale.Game.Match;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>The small card under the "NOT OUT" call that explains the miss.</summary>
public static class MissCardPanel
{
    public static void Build(Transform canvas, SwipeScript swipe)
    {
        // Below the wicket, clear of the call above it and of the ball at the bottom.
        var card = UiKit.Panel("PanelMissCard", canvas, new Vector2(0.5f, 0.36f), new Vector2(760, 230), default, UiTheme.Panel, 30).Centred();
        UiKit.NoTouch(card);
        var mc = card.AddComponent<MissCard>();
        MissCard.PrepareLines();
        mc.TxtSpeed = UiKit.Label("TxtMissSpeed", card.transform, "", new Vector2(0.5f, 0.79f), new Vector2(720, 56), fontSize: 36, color: UiTheme.Accent, style: FontStyle.Bold).Centred();
        mc.TxtPassed = UiKit.Label("TxtMissPassed", card.transform, "", new Vector2(0.5f, 0.5f), new Vector2(720, 56), fontSize: 38, style: FontStyle.Bold).Centred();
        mc.TxtWind = UiKit.Label("TxtMissWind", card.transform, "", new Vector2(0.5f, 0.21f), new Vector2(720, 56), fontSize: 36).Centred();
        card.SetActive(false);
        swipe.PanelMissCard = mc;
    }
}
