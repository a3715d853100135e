using System.Numerics;
using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

/// <summary>
/// Marks the target stump so it reads from every camera place and in any light: a chevron drawn over the scene
/// just above the stump (a shape, not only a colour) and a soft glow round the stump itself. Both follow the
/// target as it is drawn again, and stand down once the wicket has been hit or while a replay plays.
/// </summary>
public sealed class TargetMarker : Component
{
    /// <summary>Metres above the stump's top where the chevron's point sits.</summary>
    public const float Lift = 0.12f;

    public SwipeScript Swipe = null!;
    public RectTransform Chevron = null!;
    public Canvas Canvas = null!;
    /// <summary>The glow: a see-through shell round the target stump.</summary>
    public Transform? Halo;
    public float StumpHalfHeight = 0.355f;
    /// <summary>Let the chevron bob gently (off for reduced motion).</summary>
    public bool Bob = true;

    float _clock;

    protected override void Update()
    {
        var stumps = Swipe.Stumps;
        int t = Swipe.targetStump;
        bool replay = Swipe.Replay != null && Swipe.Replay.IsPlaying;
        var stump = t >= 0 && t < stumps.Length ? stumps[t] : null;
        bool show = stump != null && stump.activeInHierarchy && !Swipe.IsHitStumps && !replay && !Swipe.IsGameOver;
        if (Halo != null)
        {
            if (Halo.gameObject.activeSelf != show) Halo.gameObject.SetActive(show);
            if (show)
            {
                Halo.position = stump!.transform.position;
                Halo.rotation = stump.transform.rotation;
            }
        }

        var cam = Swipe.Cam;
        Vector3 top = default, screen = default;
        if (show)
        {
            // Laid over the picture: where the stump and the camera are drawn this frame.
            top = stump!.transform.drawnPosition + new Vector3(0, StumpHalfHeight + Lift, 0);
            screen = cam.DrawnWorldToScreenPoint(top);
            show = screen.Z > 0.1f;
        }
        if (Chevron.gameObject.activeSelf != show) Chevron.gameObject.SetActive(show);
        if (!show) return;

        _clock += Time.unscaledDeltaTime;
        float bob = Bob ? 6f * (0.5f + 0.5f * MathF.Sin(_clock * 5f)) : 0f;
        float scale = Canvas.ScaleFactor > 0 ? Canvas.ScaleFactor : 1f;
        // Pivot at the chevron's point, which sits just above the stump.
        Chevron.anchoredPosition = new Vector2(screen.X / scale, screen.Y / scale + bob);
    }
}
