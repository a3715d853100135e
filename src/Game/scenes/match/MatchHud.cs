using System.Numerics;
using Stumpvale.Game.Art;
using Stumpvale.Game;
using Stumpvale.Game.Match;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>The match's heads-up display: the score, the balls left, the clock, the wind, the pause button, the switches and the reward line.</summary>
public static class MatchHud
{
    static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1), Top = new(0.5f, 1), Centre = new(0.5f, 0.5f);

    /// <summary>Builds the display in a layer of its own over the whole screen (the replay hides it); returns the layer.</summary>
    public static RectTransform Build(Transform screen, SwipeScript swipe)
    {
        var layer = UiKit.Rect("HudLayer", screen).Stretch();
        var canvas = layer.transform;
        var scorePanel = UiKit.Panel("PanelScore", canvas, Top, new Vector2(340, 150), new Vector2(0, -30), UiTheme.Panel);
        scorePanel.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 1);
        UiKit.NoTouch(scorePanel);
        UiKit.Label("TxtScoreCaption", scorePanel.transform, "SCORE", new Vector2(0.5f, 0.78f), new Vector2(320, 40), fontSize: 32, color: UiTheme.Accent, style: FontStyle.Bold);
        swipe.TxtScore = UiKit.Label("TxtScore", scorePanel.transform, "0", new Vector2(0.5f, 0.36f), new Vector2(320, 90), fontSize: 78, style: FontStyle.Bold);
        // The runs just scored, counted up under the panel.
        var gain = UiKit.Label("TxtScoreGain", canvas, "", Top, new Vector2(240, 70), new Vector2(0, -215), fontSize: 56, color: UiTheme.Accent, style: FontStyle.Bold).Centred();
        gain.outlineColor = UiTheme.Ink;
        var bump = scorePanel.AddComponent<ScoreBump>();
        bump.Swipe = swipe;
        bump.Panel = scorePanel.GetComponent<RectTransform>();
        bump.Gain = gain;
        bump.Swell = !PlayerSettings.ReducedMotion;

        // The three balls still to lose, top left.
        // Clear of the score panel, which starts 370 units in.
        var balls = UiKit.Rect("PanelBalls", canvas).At(TopLeft, new Vector2(300, 100), new Vector2(30, -55));
        swipe.UIBalls = new GameObject[3];
        bool losesBalls = GameModes.Current.LosesBalls;
        for (int i = 0; i < 3; i++)
        {
            // A lost ball leaves its slot behind, greyed, so the balls left read as "two of three".
            var slot = UiKit.Picture("UIBallSlot_" + i, balls.transform, UiIcons.Ball, new Vector2(0, 0.5f), new Vector2(78, 78), new Vector2(14 + i * 92, 0),
                color: new Color(0.25f, 0.25f, 0.25f, 0.55f));
            slot.cornerRadius = 39;
            slot.raycastTarget = false;
            slot.gameObject.SetActive(losesBalls);
            var img = UiKit.Picture("UIBall_" + i, balls.transform, UiIcons.Ball, new Vector2(0, 0.5f), new Vector2(78, 78), new Vector2(14 + i * 92, 0));
            img.cornerRadius = 39;
            img.raycastTarget = false;
            img.gameObject.SetActive(false);
            swipe.UIBalls[i] = img.gameObject;
        }

        // Caption above, seconds below, a bar under them that drains; red and pulsing for the last ten seconds.
        // Where the balls would be: a match with a clock loses no balls.
        var timerPanel = UiKit.Panel("PanelTimer", canvas, TopLeft, new Vector2(230, 160), new Vector2(30, losesBalls ? -200 : -40), UiTheme.PanelLight);
        timerPanel.GetComponent<RectTransform>()!.pivot = new Vector2(0, 1);
        UiKit.NoTouch(timerPanel);
        UiKit.Label("TxtTimerCaption", timerPanel.transform, "TIME LEFT", new Vector2(0.5f, 0.83f), new Vector2(214, 44), fontSize: 32, color: UiTheme.Accent, style: FontStyle.Bold).Centred();
        swipe.TxtTimer = UiKit.Label("TxtTimer", timerPanel.transform, "60", new Vector2(0.5f, 0.47f), new Vector2(210, 80), fontSize: 72, style: FontStyle.Bold).Centred();
        UiKit.NoTouch(UiKit.Panel("TimerTrack", timerPanel.transform, new Vector2(0.5f, 0.13f), new Vector2(190, 16), default, UiTheme.Shade, 8).Centred());
        var bar = UiKit.Panel("TimerBar", timerPanel.transform, new Vector2(0.5f, 0.13f), new Vector2(190, 16), default, UiTheme.Accent, 8).Centred();
        UiKit.NoTouch(bar);
        var barImg = bar.GetComponent<Image>()!;
        barImg.type = ImageType.Filled;
        var clock = timerPanel.AddComponent<ClockLook>();
        clock.Swipe = swipe;
        clock.Bar = barImg;
        clock.Pulse = !PlayerSettings.ReducedMotion;
        timerPanel.SetActive(false);
        swipe.PanelTimer = timerPanel;

        // One wind indicator per wind value, under a shared caption: the arrow gives the way it blows, one to three
        // bars and a word its strength, on a dark face that stands off the grass whatever the strength.
        var windBox = UiKit.Rect("PanelWindBox", canvas).At(new Vector2(0.5f, 0.78f), new Vector2(520, 210));
        windBox.gameObject.AddComponent<WindBoxLook>().Swipe = swipe;
        var caption = UiKit.Panel("PanelWindText", windBox.transform, new Vector2(0.5f, 0.83f), new Vector2(240, 64), default, UiTheme.Panel, 32).Centred();
        UiKit.NoTouch(caption);
        UiKit.Label("TxtWind", caption.transform, "WIND", Centre, new Vector2(240, 56), fontSize: 36, color: UiTheme.Accent, style: FontStyle.Bold);
        caption.SetActive(false);
        swipe.PanelWindText = caption;
        swipe.PanelWind = new GameObject[6];
        string[] words = ["LIGHT", "FRESH", "STRONG"];
        for (int i = 0; i < 6; i++)
        {
            int value = SwipeScript.WindValues[i];
            int strength = Math.Abs(value) / 100 - 1; // 1 to 3 bars
            bool right = value > 0;
            var ind = UiKit.Panel("PanelWind_" + i, windBox.transform, new Vector2(0.5f, 0.38f), new Vector2(420, 96), default, UiTheme.Panel, 40).Centred();
            UiKit.NoTouch(ind);
            // The arrow on the side it blows to, the bars and the word on the other.
            float arrowAt = right ? 0.8f : 0.2f, barsAt = right ? 0.3f : 0.52f;
            UiKit.Picture("ImgWindArrow", ind.transform, right ? UiIcons.WindArrow : UiIcons.WindArrowLeft, new Vector2(arrowAt, 0.5f), new Vector2(86, 86),
                color: UiTheme.Cream).Centred().raycastTarget = false;
            for (int b = 0; b < 3; b++)
            {
                var barColor = b < strength ? (strength == 3 ? UiTheme.Red : UiTheme.Accent) : UiTheme.Cream.WithAlpha(0.18f);
                float h = 26 + 14 * b;
                UiKit.NoTouch(UiKit.Panel("Bar_" + b, ind.transform, new Vector2(barsAt - 0.16f + b * 0.06f, 0.5f), new Vector2(16, h), new Vector2(0, (h - 54) / 2), barColor, 4).Centred());
            }
            UiKit.Label("TxtWindStrength", ind.transform, words[strength - 1], new Vector2(barsAt + 0.15f, 0.5f), new Vector2(150, 60), fontSize: 34,
                color: UiTheme.Cream, style: FontStyle.Bold).Centred();
            ind.SetActive(false);
            swipe.PanelWind[i] = ind;
        }

        // The swipe readout is kept for tuning but not drawn: a bare number in the corner reads as debug output.
        swipe.TxtDirection = UiKit.Label("TxtDirection", canvas, "", new Vector2(0, 0), new Vector2(200, 40), new Vector2(20, 20),
            fontSize: 24, color: Color.clear, align: TextAnchor.LowerLeft);
        swipe.TxtDirection.rectTransform.pivot = Vector2.Zero;

        var pause = UiKit.Button("BtnPause", canvas, "", TopRight, new Vector2(130, 130), new Vector2(-30, -30),
            () => swipe.HandlePanel(true), UiTheme.Panel);
        pause.GetComponent<RectTransform>()!.pivot = new Vector2(1, 1);
        UiKit.Picture("Icon", pause.transform, UiIcons.Pause, Centre, new Vector2(64, 64), color: UiTheme.Cream).raycastTarget = false;

        // The switches stand in a column under the pause button, clear of the score.
        swipe.BtnSounds = SwitchFaces(canvas, "BtnSound", "Sound", UiIcons.SoundOn, UiIcons.SoundOff, new Vector2(-30, -176), swipe.HandleMusic);
        swipe.BtnCommSfx = SwitchFaces(canvas, "BtnComm", "Voice", UiIcons.MicOn, UiIcons.MicOff, new Vector2(-30, -322), swipe.HandleCommentary);

        // The daily challenge says so, with its day, under the balls (which end 155 units down).
        if (GameModes.Current.CountsFirstOfDay)
        {
            var daily = UiKit.Panel("PanelDaily", canvas, TopLeft, new Vector2(400, 104), new Vector2(24, -172), UiTheme.Panel, 24);
            UiKit.NoTouch(daily);
            var dailyText = UiKit.Label("TxtDaily", daily.transform, "", Centre, new Vector2(380, 96), default, 32, UiTheme.Cream);
            dailyText.rectTransform.Stretch(12, 4, 12, 4);
            daily.AddComponent<DailyHud>().Swipe = swipe;
            daily.GetComponent<DailyHud>()!.TxtDaily = dailyText;
        }

        var reward = UiKit.Label("TxtReward", canvas, "", new Vector2(0.5f, 0.66f), new Vector2(700, 80), fontSize: 50, color: UiTheme.Accent, style: FontStyle.Bold);
        reward.outlineColor = UiTheme.Ink;
        reward.gameObject.AddComponent<FadingNotice>();
        return layer;
    }

    /// <summary>An on face and an off face of one switch at one place; a click toggles the setting and swaps the faces.</summary>
    /// <remarks>The same icons as the menu's switches, with the caption small beneath, so the two screens read alike.</remarks>
    static GameObject[] SwitchFaces(Transform canvas, string name, string caption, Sprite onIcon, Sprite offIcon, Vector2 offset, Action toggle)
    {
        var faces = new GameObject[2];
        var on = UiKit.Button(name + "On", canvas, "", TopRight, new Vector2(130, 130), offset, null, UiTheme.PanelLight);
        var off = UiKit.Button(name + "Off", canvas, "", TopRight, new Vector2(130, 130), offset, null, UiTheme.Shade);
        // The off face says so by its crossed-out icon and its dim look; both carry the switch's name.
        Face(on.gameObject, caption, onIcon, UiTheme.Cream);
        Face(off.gameObject, caption, offIcon, UiTheme.Cream.WithAlpha(0.6f));
        on.GetComponent<RectTransform>()!.pivot = new Vector2(1, 1);
        off.GetComponent<RectTransform>()!.pivot = new Vector2(1, 1);
        faces[0] = on.gameObject;
        faces[1] = off.gameObject;
        on.onClick.AddListener(() => { toggle(); faces[0].SetActive(false); faces[1].SetActive(true); });
        off.onClick.AddListener(() => { toggle(); faces[1].SetActive(false); faces[0].SetActive(true); });
        return faces;

        static void Face(GameObject face, string caption, Sprite icon, Color color)
        {
            UiKit.Picture("Icon", face.transform, icon, new Vector2(0.5f, 0.64f), new Vector2(60, 60), color: color).Centred().raycastTarget = false;
            UiKit.Label("Text", face.transform, caption, new Vector2(0.5f, 0.2f), new Vector2(124, 42), fontSize: 32, color: color, style: FontStyle.Bold).Centred();
        }
    }
}
