using System.Numerics;
using Stumpvale.Game.Art;
using Stumpvale.Game.Match;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>The match's heads-up display: the score, the balls left, the clock, the wind, the pause button, the switches and the reward line.</summary>
public static class MatchHud
{
    static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1), Top = new(0.5f, 1), Centre = new(0.5f, 0.5f);

    public static void Build(Transform canvas, SwipeScript swipe)
    {
        var scorePanel = UiKit.Panel("PanelScore", canvas, Top, new Vector2(340, 150), new Vector2(0, -30), UiTheme.Panel);
        scorePanel.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 1);
        UiKit.NoTouch(scorePanel);
        UiKit.Label("TxtScoreCaption", scorePanel.transform, "SCORE", new Vector2(0.5f, 0.78f), new Vector2(320, 40), fontSize: 32, color: UiTheme.Accent, style: FontStyle.Bold);
        swipe.TxtScore = UiKit.Label("TxtScore", scorePanel.transform, "0", new Vector2(0.5f, 0.36f), new Vector2(320, 90), fontSize: 78, style: FontStyle.Bold);

        // The three balls still to lose, top left.
        // Clear of the score panel, which starts 370 units in.
        var balls = UiKit.Rect("PanelBalls", canvas).At(TopLeft, new Vector2(300, 100), new Vector2(30, -55));
        swipe.UIBalls = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            var img = UiKit.Picture("UIBall_" + i, balls.transform, UiIcons.Ball, new Vector2(0, 0.5f), new Vector2(78, 78), new Vector2(14 + i * 92, 0));
            img.cornerRadius = 39;
            img.raycastTarget = false;
            img.gameObject.SetActive(false);
            swipe.UIBalls[i] = img.gameObject;
        }

        var timerPanel = UiKit.Panel("PanelTimer", canvas, TopLeft, new Vector2(290, 110), new Vector2(30, -200), UiTheme.PanelLight);
        timerPanel.GetComponent<RectTransform>()!.pivot = new Vector2(0, 1);
        UiKit.NoTouch(timerPanel);
        UiKit.Label("TxtTimerCaption", timerPanel.transform, "TIME", new Vector2(0.26f, 0.5f), new Vector2(120, 50), fontSize: 30, color: UiTheme.Accent, style: FontStyle.Bold);
        swipe.TxtTimer = UiKit.Label("TxtTimer", timerPanel.transform, "60", new Vector2(0.71f, 0.5f), new Vector2(130, 90), fontSize: 64, style: FontStyle.Bold);
        timerPanel.SetActive(false);
        swipe.PanelTimer = timerPanel;

        // One wind indicator per wind value, under a shared caption.
        var windBox = UiKit.Rect("PanelWindBox", canvas).At(new Vector2(0.5f, 0.78f), new Vector2(520, 210));
        // Caption above, value below, with a gap between them.
        var caption = UiKit.Panel("PanelWindText", windBox.transform, new Vector2(0.5f, 0.83f), new Vector2(240, 64), default, UiTheme.Panel, 32).Centred();
        UiKit.NoTouch(caption);
        UiKit.Label("TxtWind", caption.transform, "WIND", Centre, new Vector2(240, 56), fontSize: 36, color: UiTheme.Accent, style: FontStyle.Bold);
        caption.SetActive(false);
        swipe.PanelWindText = caption;
        swipe.PanelWind = new GameObject[6];
        for (int i = 0; i < 6; i++)
        {
            int value = SwipeScript.WindValues[i];
            int strength = Math.Abs(value) / 100 - 1; // 1 to 3 arrows
            string arrows = value > 0 ? new string('>', strength) : new string('<', strength);
            string text = value > 0 ? $"{Math.Abs(value)} {arrows}" : $"{arrows} {Math.Abs(value)}";
            var color = strength == 3 ? UiTheme.Red : strength == 2 ? UiTheme.AccentDark : UiTheme.PanelLight;
            var ind = UiKit.Panel("PanelWind_" + i, windBox.transform, new Vector2(0.5f, 0.38f), new Vector2(420, 80), default, color, 40).Centred();
            UiKit.NoTouch(ind);
            // Outlined: cream alone is faint on the amber and red of the stronger winds.
            UiKit.Label("TxtWindValue", ind.transform, text, Centre, new Vector2(400, 70), fontSize: 46, style: FontStyle.Bold).outlineColor = UiTheme.Ink;
            ind.SetActive(false);
            swipe.PanelWind[i] = ind;
        }

        // The swipe readout is kept for tuning but not drawn: a bare number in the corner reads as debug output.
        swipe.TxtDirection = UiKit.Label("TxtDirection", canvas, "", new Vector2(0, 0), new Vector2(200, 40), new Vector2(20, 20),
            fontSize: 24, color: Color.clear, align: TextAnchor.LowerLeft);
        swipe.TxtDirection.rectTransform.pivot = Vector2.Zero;

        var pause = UiKit.Button("BtnPause", canvas, "", TopRight, new Vector2(110, 110), new Vector2(-30, -40),
            () => swipe.HandlePanel(true), UiTheme.Panel);
        pause.GetComponent<RectTransform>()!.pivot = new Vector2(1, 1);
        UiKit.Picture("Icon", pause.transform, UiIcons.Pause, Centre, new Vector2(64, 64), color: UiTheme.Cream).raycastTarget = false;

        // The switches stand in a column under the pause button, clear of the score.
        swipe.BtnSounds = SwitchFaces(canvas, "BtnSound", "Music", UiIcons.SoundOn, UiIcons.SoundOff, new Vector2(-30, -170), swipe.HandleMusic);
        swipe.BtnCommSfx = SwitchFaces(canvas, "BtnComm", "Voice", UiIcons.MicOn, UiIcons.MicOff, new Vector2(-30, -300), swipe.HandleCommentary);

        var reward = UiKit.Label("TxtReward", canvas, "", new Vector2(0.5f, 0.66f), new Vector2(700, 80), fontSize: 50, color: UiTheme.Accent, style: FontStyle.Bold);
        reward.outlineColor = UiTheme.Ink;
        reward.gameObject.AddComponent<FadingNotice>();
    }

    /// <summary>An on face and an off face of one switch at one place; a click toggles the setting and swaps the faces.</summary>
    /// <remarks>The same icons as the menu's switches, with the caption small beneath, so the two screens read alike.</remarks>
    static GameObject[] SwitchFaces(Transform canvas, string name, string caption, Sprite onIcon, Sprite offIcon, Vector2 offset, Action toggle)
    {
        var faces = new GameObject[2];
        var on = UiKit.Button(name + "On", canvas, "", TopRight, new Vector2(110, 110), offset, null, UiTheme.PanelLight);
        var off = UiKit.Button(name + "Off", canvas, "", TopRight, new Vector2(110, 110), offset, null, UiTheme.Shade);
        Face(on.gameObject, caption, onIcon, UiTheme.Cream);
        Face(off.gameObject, caption + " off", offIcon, UiTheme.Cream.WithAlpha(0.6f));
        on.GetComponent<RectTransform>()!.pivot = new Vector2(1, 1);
        off.GetComponent<RectTransform>()!.pivot = new Vector2(1, 1);
        faces[0] = on.gameObject;
        faces[1] = off.gameObject;
        on.onClick.AddListener(() => { toggle(); faces[0].SetActive(false); faces[1].SetActive(true); });
        off.onClick.AddListener(() => { toggle(); faces[1].SetActive(false); faces[0].SetActive(true); });
        return faces;

        static void Face(GameObject face, string caption, Sprite icon, Color color)
        {
            UiKit.Picture("Icon", face.transform, icon, new Vector2(0.5f, 0.62f), new Vector2(58, 58), color: color).Centred().raycastTarget = false;
            UiKit.Label("Text", face.transform, caption, new Vector2(0.5f, 0.19f), new Vector2(104, 34), fontSize: 24, color: color, style: FontStyle.Bold).Centred();
        }
    }
}
