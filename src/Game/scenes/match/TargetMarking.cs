using System.Numerics;
using Stumpvale.Game.Art;
using Stumpvale.Game.Match;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>What makes the target read from every camera place: the chevron over it, its glow, the fading runner.</summary>
public static class TargetMarking
{
    /// <summary>The target's colour: orange, or in high contrast a yellow that stands off any grass, sky or crowd.</summary>
    public static Color TargetColor => PlayerSettings.HighContrastTarget ? SwipeScript.HighContrastTargetColor : Color.FromBytes(255, 110, 40);

    /// <summary>Built before the heads-up display, so every panel and pop-up lies over the chevron.</summary>
    public static void Build(Transform canvas, SwipeScript swipe, GameObject runner)
    {
        var chevron = UiKit.Picture("ImgTargetMarker", canvas, UiIcons.TargetChevron, Vector2.Zero, new Vector2(84, 84), color: TargetColor);
        chevron.raycastTarget = false;
        var rt = chevron.rectTransform;
        rt.pivot = new Vector2(0.5f, 0f);

        // A see-through shell three times the stump's width: at the far places the stump alone is a few pixels wide.
        var glowMat = SceneKit.Mat("TargetGlowMat", TargetColor.WithAlpha(0.35f), lit: false);
        glowMat.transparent = true;
        var halo = SceneKit.Shape("TargetGlow", SceneKit.CylinderMesh, glowMat, Vector3.Zero,
            new Vector3(MatchScene.StumpRadius * 6, MatchScene.StumpHeight + 0.04f, MatchScene.StumpRadius * 6));

        // On an object of its own: the chevron it hides would stop its updates.
        var marker = new GameObject("TargetMarking").AddComponent<TargetMarker>();
        marker.Swipe = swipe;
        marker.Chevron = rt;
        marker.Canvas = canvas.gameObject.GetComponent<Canvas>()!;
        marker.Halo = halo.transform;
        marker.StumpHalfHeight = MatchScene.StumpHeight / 2;
        marker.Bob = !PlayerSettings.ReducedMotion;

        runner.AddComponent<RunnerFade>().Swipe = swipe;
    }
}
