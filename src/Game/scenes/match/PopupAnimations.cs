using System.Numerics;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>The animations of the match's pop-ups and coin balance.</summary>
public static class PopupAnimations
{
    static AnimatorController? _boolPopup, _streakPopup, _coinPulse;

    public static Animator Animate(GameObject go, AnimatorController controller)
    {
        var a = go.AddComponent<Animator>();
        a.runtimeAnimatorController = controller;
        return a;
    }

    /// <summary>Hidden (scale 0) until "ShowHitPopUp" is true: a pop with a small overshoot; back to hidden when false.</summary>
    public static AnimatorController BoolPopup => _boolPopup ??= new AnimatorController("HitPopUp")
        .State("Off", new ProceduralClip(0.01f, false, static (go, _) => Pose(go, 0f, 0f)))
        .State("Shown", new ProceduralClip(0.3f, false, static (go, t) => Pose(go, Overshoot(t / 0.3f), Math.Min(1f, t / 0.12f))))
        .State("Hiding", new ProceduralClip(0.15f, false, static (go, t) => Pose(go, 1f - t / 0.15f, 1f - t / 0.15f)), "Off")
        .WhenBool("ShowHitPopUp", true, "Shown")
        .WhenBool("ShowHitPopUp", false, "Hiding", from: "Shown");

    /// <summary>On "ShowHitScore": a pop, a small drop and a fade; it settles below the out call, never over it.</summary>
    public static AnimatorController StreakPopup => _streakPopup ??= new AnimatorController("HitScore")
        .State("Idle", new ProceduralClip(0.01f, false, static (go, _) => Pose(go, 0f, 0f)))
        .State("Show", new ProceduralClip(1f, false, static (go, t) =>
        {
            Pose(go, Overshoot(Math.Min(1f, t / 0.25f)), t < 0.7f ? 1f : 1f - (t - 0.7f) / 0.3f);
            var rt = go.GetComponent<RectTransform>();
            if (rt != null) rt.anchoredPosition = new Vector2(0, -30f * t);
        }), "Idle")
        .OnTrigger("ShowHitScore", "Show");

    /// <summary>On "ScaleCoins": the balance swells and settles, to say it is short.</summary>
    public static AnimatorController CoinPulse => _coinPulse ??= new AnimatorController("ScaleCoins")
        .State("Idle", new ProceduralClip(0.01f, false, static (go, _) => Pose(go, 1f, 1f)))
        .State("Pulse", new ProceduralClip(0.45f, false, static (go, t) => Pose(go, 1f + 0.35f * MathF.Sin(MathF.PI * t / 0.45f), 1f)), "Idle")
        .OnTrigger("ScaleCoins", "Pulse");

    static float Overshoot(float k)
    {
        k = Math.Clamp(k, 0f, 1f);
        return k < 0.7f ? 1.15f * (k / 0.7f) : 1.15f - 0.15f * ((k - 0.7f) / 0.3f);
    }

    static void Pose(GameObject go, float scale, float alpha)
    {
        var rt = go.GetComponent<RectTransform>();
        if (rt == null) return;
        scale = Math.Max(0f, scale);
        rt.scale = new Vector2(scale, scale);
        rt.alpha = Math.Clamp(alpha, 0f, 1f);
    }
}
