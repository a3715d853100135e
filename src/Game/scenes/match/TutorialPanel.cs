using System.Numerics;
using Stumpvale.Game.Art;
using Stumpvale.Game.Match;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>The how-to-play panel over the first match, worded for the mode, with a hand that shows the flick.</summary>
public static class TutorialPanel
{
    public static void Build(Transform canvas, SwipeScript swipe)
    {
        var rules = GameModes.Current;
        // Between the balls or the time-trial clock (which end about 200 units down) and the wicket and its marker just above the middle.
        var panel = UiKit.Panel("PanelTutorial", canvas, new Vector2(0.5f, 0.725f), new Vector2(780, 420), default, UiTheme.AccentDark).Centred();
        panel.GetComponent<Image>()!.raycastTarget = false; // a throw through it closes it too
        // The amber rim of the game's pop-ups round a face a little see-through, as play goes on behind it.
        var face = UiKit.Rect("Face", panel.transform).Stretch(5, 5, 5, 5).gameObject.AddComponent<Image>();
        face.color = UiTheme.Panel;
        face.cornerRadius = UiTheme.Radius - 4;
        face.raycastTarget = false;
        // Title, the body and the button each get a band of their own, so the last line clears the button.
        UiKit.Label("TxtTutTitle", panel.transform, "HOW TO PLAY", new Vector2(0.5f, 0.87f), new Vector2(720, 64), fontSize: 48, color: UiTheme.Accent, style: FontStyle.Bold).Centred();
        string goal = rules.OnlyTargetStands
            ? "Only one stump stands: hit it\nfor 11 runs, more on a streak."
            : "Hit the <color=#FF7A3C>marked stump</color> (the arrow)\nfor more runs.";
        string end = rules.HasClock ? "The clock is already running!" : "Mind the wind.";
        UiKit.Label("TxtTutBody", panel.transform,
            "Press on the ball and <b>flick it up</b> at the\nwicket before the batsman is home.\n" +
            "A faster flick throws harder.\n" + goal + "\n" + end,
            new Vector2(0.5f, 0.52f), new Vector2(740, 236), fontSize: 32, align: TextAnchor.MiddleCenter).Centred();
        UiKit.Button("BtnCloseTutorial", panel.transform, "GOT IT", new Vector2(0.5f, 0.13f), new Vector2(280, 80), default, swipe.CloseTutAndStartGame).Centred().isDefault = true;
        swipe.PanelTutorial = panel;
        // A landscape window's wider view has room beside the wicket: the card goes there, leaving the target in sight.
        var wide = panel.AddComponent<ShapeAnchor>();
        wide.wideAnchor = new Vector2(0f, 0.62f);
        wide.wideOffset = new Vector2(60, 0);

        // Over the ball, outside the panel: it shows where to press and which way to flick; touches pass through.
        var hand = UiKit.Picture("ImgTutorialHand", canvas, UiIcons.Finger, Vector2.Zero, new Vector2(120, 120), color: UiTheme.Cream);
        hand.raycastTarget = false;
        hand.rectTransform.pivot = new Vector2(0.5f, 0.85f);
        var show = new GameObject("TutorialHand").AddComponent<TutorialHand>();
        show.Swipe = swipe;
        show.Hand = hand.rectTransform;
        show.Canvas = canvas.gameObject.GetComponent<Canvas>()!;
    }
}
