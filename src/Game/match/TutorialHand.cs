using System.Numerics;
using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

/// <summary>While the tutorial is up, a hand presses on the ball and flicks up towards the wicket, again and again.</summary>
public sealed class TutorialHand : Component
{
    /// <summary>Seconds of one press-and-flick.</summary>
    public const float Cycle = 1.4f;
    /// <summary>Screen pixels the hand travels, as a real flick does.</summary>
    public const float Travel = 300f;

    public SwipeScript Swipe = null!;
    public RectTransform Hand = null!;
    public Canvas Canvas = null!;
    float _clock;

    protected override void Update()
    {
        bool on = Swipe.PanelTutorial != null && Swipe.PanelTutorial.activeSelf && !Swipe.IsPanelShown;
        if (Hand.gameObject.activeSelf != on) Hand.gameObject.SetActive(on);
        if (!on) { _clock = 0f; return; }
        _clock = (_clock + Time.unscaledDeltaTime) % Cycle;
        var ball = Swipe.Cam.WorldToScreenPoint(Swipe.Ball.transform.position);
        // Rest on the ball, then flick up fast, then fade and come back.
        float k = _clock / Cycle;
        float rise = k < 0.35f ? 0f : k < 0.6f ? (k - 0.35f) / 0.25f : 1f;
        rise = 1f - (1f - rise) * (1f - rise);
        float alpha = k < 0.1f ? k / 0.1f : k > 0.8f ? Math.Max(0f, 1f - (k - 0.8f) / 0.15f) : 1f;
        float scale = Canvas.ScaleFactor > 0 ? Canvas.ScaleFactor : 1f;
        Hand.anchoredPosition = new Vector2(ball.X / scale, (ball.Y + rise * Travel) / scale);
        Hand.alpha = alpha;
    }
}
