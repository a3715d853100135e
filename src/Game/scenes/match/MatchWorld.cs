using System.Numerics;
using Stumpvale.Game.Art;
using Stumpvale.Game.Match;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>The match's world: the ground the ball lands on, the wicket, the runner, the camera with the spawn point, the ball.</summary>
public static class MatchWorld
{
    public static void Ground()
    {
        // The stadium draws the grass; this is what the ball and the wicket stand on (its top at y = 0).
        var ground = new GameObject("GroundCollider") { tag = "Ground" };
        ground.transform.position = new Vector3(0, -0.5f, 10f);
        var box = ground.AddComponent<BoxCollider>();
        box.size = new Vector3(200f, 1f, 200f);
        box.friction = 0.6f;
        box.bounciness = 0.3f;
    }

    public static (GameObject[] pieces, ParticleSystem[] bursts) Wicket()
    {
        var wicket = new GameObject("Wicket");
        var stumpMat = SceneKit.Mat("StumpMat", Color.white);
        // The stumps and bails that are not the target share it: drawn in one call.
        stumpMat.enableInstancing = true;
        // Unlit: a lit target went dark brown when the light came from behind it.
        var targetMat = SceneKit.Mat("TargetStumpMat", TargetMarking.TargetColor, lit: false);
        string[] names = ["Stump_Off", "Stump_Middle", "Stump_Leg"];
        var pieces = new GameObject[5];
        var bursts = new ParticleSystem[3];
        for (int i = 0; i < 3; i++)
        {
            // The first target is the middle stump, and it starts marked.
            var mat = i == 1 ? targetMat : stumpMat;
            var s = SceneKit.Shape(names[i], SceneKit.CylinderMesh, mat, new Vector3(MatchScene.StumpX[i], MatchScene.StumpHeight / 2, 0),
                new Vector3(MatchScene.StumpRadius * 2, MatchScene.StumpHeight, MatchScene.StumpRadius * 2), wicket.transform);
            s.tag = SwipeScript.StumpsTag;
            var stumpLook = s.GetComponent<MeshRenderer>()!;
            stumpLook.castBlobShadow = true;
            stumpLook.blobShadowSize = 0.14f;
            // A square post rather than a round one: the bails then rest on flat tops and push straight down.
            // On round rims the contacts lean outwards and, with no gravity on the stumps, slowly prise them apart.
            var post = s.AddComponent<BoxCollider>();
            post.size = Vector3.One;
            post.bounciness = 0f;
            post.friction = 0.8f;
            var body = s.AddComponent<Rigidbody>();
            body.mass = MatchScene.StumpMass;
            body.drag = MatchScene.StumpDrag;
            body.angularDrag = 1f;
            body.useGravity = false; // stands as a free body until struck, as after every reset
            // No continuous collision on the pieces: the ball's own catches every hit, and on the pieces too
            // it made the step of an impact several times dearer.
            pieces[i] = s;

            var burst = new GameObject("PE_StumpHit_" + i, wicket.transform);
            burst.transform.localPosition = new Vector3(MatchScene.StumpX[i], MatchScene.StumpHeight, 0);
            var ps = burst.AddComponent<ParticleSystem>();
            // A shower of chips and dust that reads from 30 m.
            ps.burstCount = 70;
            ps.startSpeedMin = 2f;
            ps.startSpeedMax = 6.5f;
            ps.lifetime = 1.1f;
            ps.startSize = 0.055f;
            ps.palette = [Color.FromBytes(230, 200, 150), Color.FromBytes(250, 240, 220), Color.FromBytes(180, 140, 90)];
            bursts[i] = ps;
        }
        string[] bails = ["Bail_Off", "Bail_Leg"];
        for (int i = 0; i < 2; i++)
        {
            float x = (MatchScene.StumpX[i] + MatchScene.StumpX[i + 1]) / 2;
            // The bail lies along x at no rotation, so the reset (which clears its rotation) lays it back across the stumps.
            var b = new GameObject(bails[i], wicket.transform) { tag = SwipeScript.StumpsTag };
            b.transform.localPosition = new Vector3(x, MatchScene.StumpHeight + 0.008f, 0);
            var look = SceneKit.Shape("BailMesh", SceneKit.CapsuleMesh, stumpMat, Vector3.Zero, new Vector3(0.016f, 0.055f, 0.016f), b.transform);
            look.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            var rest = b.AddComponent<BoxCollider>();
            rest.size = new Vector3(0.11f, 0.016f, 0.016f);
            rest.bounciness = 0f;
            rest.friction = 0.8f;
            var body = b.AddComponent<Rigidbody>();
            body.mass = 0.02f;
            pieces[3 + i] = b;
        }
        return (pieces, bursts);
    }

    public static BatsmanRig.Parts Runner()
    {
        var parts = BatsmanRig.Build("Runner", RunnerPath().transform);
        PutOnMark(parts.Root);
        return parts;
    }

    /// <summary>The runner with no looks, on the same path and mark (his limbs, meshes and animations decide nothing).</summary>
    public static GameObject RunnerWithoutLooks()
    {
        var root = new GameObject("Runner", RunnerPath().transform);
        PutOnMark(root);
        return root;
    }

    // His path runs along the parent's -z: from local z 11 to the crease at local z 5.5, the popping crease.
    static GameObject RunnerPath()
    {
        var path = new GameObject("RunnerPath");
        path.transform.position = new Vector3(0, 0, MatchScene.PoppingCrease - SwipeScript.CreaseZ);
        return path;
    }

    static void PutOnMark(GameObject root)
    {
        root.transform.localPosition = SwipeScript.RunnerMark;
        root.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
    }

    public static (Camera cam, GameObject spawn) CameraAndSpawn()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        // Narrow enough that the wicket 20 m away is a clear target (about 47 pixels tall on a 960-pixel screen).
        cam.fieldOfView = 40f;
        cam.backgroundColor = Stadium.SkyColor;
        // Its drift after a throw moves it every physics step: drawn between the steps, as the ball is.
        go.AddComponent<InterpolatedMotion>();
        go.transform.localPosition = new Vector3(3, 1, -20);
        go.transform.LookAt(SwipeScript.WorldOrigin);
        var spawn = new GameObject("BallSpawnPoint", go.transform);
        spawn.transform.localPosition = MatchScene.SpawnInCamera;
        return (cam, spawn);
    }

    public static GameObject Ball(GameObject spawn)
    {
        var ball = new GameObject("Ball") { tag = "Ball" };
        ball.transform.position = spawn.transform.position;
        ball.transform.LookAt(SwipeScript.WorldOrigin);
        var sphere = ball.AddComponent<SphereCollider>();
        sphere.radius = MatchScene.BallRadius;
        sphere.friction = 0.4f;
        sphere.bounciness = 0.35f;
        var body = ball.AddComponent<Rigidbody>();
        body.mass = MatchScene.BallMass;
        body.drag = MatchScene.BallDrag;
        body.angularDrag = 0.5f;
        body.isKinematic = true;
        body.useGravity = false;
        body.continuousCollision = true;

        var mesh = SceneKit.Shape("BallMesh", SceneKit.SphereMesh, SceneKit.Mat("BallMat", Color.white, BallDesigns.Texture(0)),
            Vector3.Zero, new Vector3(MatchScene.BallRadius * 2), ball.transform);
        var look = mesh.GetComponent<MeshRenderer>()!;
        look.castBlobShadow = true;
        // The shadow as wide as the ball, a little soft at the rim.
        look.blobShadowSize = MatchScene.BallRadius * 2.6f;
        mesh.AddComponent<BallScript>();

        var trail = ball.AddComponent<TrailRenderer>();
        // As wide as the ball where it leaves it, tapering to nothing.
        trail.time = 0.25f;
        trail.startWidth = MatchScene.BallRadius * 2f;
        trail.endWidth = 0f;
        trail.startColor = Color.FromBytes(255, 230, 120);
        trail.endColor = Color.white;
        return ball;
    }
}
