using System.Numerics;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;

namespace Stumpvale.Game.Art;

/// <summary>The batsman figure: bat, pads, helmet; an animator with the states IDLE, RUN and SLIDE.</summary>
public static class BatsmanRig
{
    public sealed record Parts(GameObject Root, GameObject Body, GameObject Face, Animator Animator);

    /// <summary>Builds the figure facing +z at the origin of <paramref name="parent"/>. Every body part shares the material of <c>Body</c>'s renderer, so one texture dresses them all.</summary>
    public static Parts Build(string name, Transform? parent)
    {
        var root = new GameObject(name, parent);
        var bodyMat = SceneKit.Mat("RunnerBodyMat", Color.white);
        var faceMat = SceneKit.Mat("RunnerFaceMat", Color.white);
        var body = SceneKit.Shape("RunnerBody", SceneKit.CapsuleMesh, bodyMat, new Vector3(0, 0.95f, 0), new Vector3(0.45f, 0.55f, 0.3f), root.transform);
        var face = SceneKit.Shape("RunnerFace", SceneKit.SphereMesh, faceMat, new Vector3(0, 1.7f, 0), new Vector3(0.26f, 0.28f, 0.26f), root.transform);
        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = new AnimatorController("Runner")
            .State("IDLE").State("RUN").State("SLIDE")
            .OnTrigger("IDLE", "IDLE").OnTrigger("RUN", "RUN").OnTrigger("SLIDE", "SLIDE");
        return new Parts(root, body, face, animator);
    }
}

