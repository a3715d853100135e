using Stumpvale.Game.Match;
using Stumpvale.Game.Match.Playback;
using Stumpvale.Game.Match.Recording;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>
/// The match as the verifier plays it: only what decides it. The ground, the wicket, the camera with the spawn
/// point and the ball are built as the match scene builds them (the same bodies, colliders, places and order); the
/// runner is his mark and path without his looks; the panels the match reads are bare objects; the run-out replay
/// keeps its timing without drawing anything, and the camera's punch (which the ray of a press goes through) is
/// there. No stadium, crowd, sound, interface, trail or bursts: none of them can change a score.
/// </summary>
public static class VerifyScene
{
    public const string Name = "VerifyMatch";

    public static void Build(MatchPlayback playback, ContactLog contacts)
    {
        var record = playback.Record;
        MatchWorld.Ground();
        var (stumps, _) = MatchWorld.Wicket();
        var runner = MatchWorld.RunnerWithoutLooks();
        var (cam, spawn) = MatchWorld.CameraAndSpawn();
        var ball = MatchWorld.Ball(spawn);
        ball.transform.Find("BallMesh")!.gameObject.SetActive(false);
        var trail = ball.GetComponent<TrailRenderer>();
        if (trail != null) trail.enabled = false;

        var swipe = ball.AddComponent<SwipeScript>();
        swipe.Playback = playback;
        swipe.Contacts = contacts;
        swipe.HoldsPhysicsOutOfPlay = true;
        swipe.Runner = runner;
        swipe.Cam = cam;
        swipe.Ball = ball;
        swipe.BallSpawnPoint = spawn;
        swipe.Stumps = stumps;
        swipe.PanelTutorial = Bare("PanelTutorial", true);
        swipe.PanelGameOver = Bare("PanelGameOver", false);
        swipe.PanelRevive = Bare("PanelRevive", false);
        swipe.PanelTotalCoins = Bare("PanelTotalCoins", false);
        swipe.PanelTimer = Bare("PanelTimer", false);
        swipe.PanelWindText = Bare("PanelWindText", false);
        swipe.PanelPause = Bare("PanelPause", false);
        swipe.PanelWind = new GameObject[SwipeScript.WindValues.Length];
        for (int i = 0; i < swipe.PanelWind.Length; i++) swipe.PanelWind[i] = Bare("PanelWind" + i, false);
        swipe.UIBalls = new GameObject[3];
        for (int i = 0; i < swipe.UIBalls.Length; i++) swipe.UIBalls[i] = Bare("UIBall" + i, false);

        var replay = new GameObject("RunOutReplay").AddComponent<RunOutReplay>();
        replay.Bodies = new Transform[1 + stumps.Length];
        replay.Bodies[0] = ball.transform;
        for (int i = 0; i < stumps.Length; i++) replay.Bodies[1 + i] = stumps[i].transform;
        replay.Runner = runner.transform;
        replay.Cam = cam;
        replay.PanelPause = swipe.PanelPause;
        replay.IsReplayEnabled = record.ReplaysShown;
        swipe.Replay = replay;

        var punch = cam.gameObject.AddComponent<HitPunch>();
        punch.Cam = cam;
        punch.Enabled = !record.ReducedMotion;
        punch.Replay = replay;
        swipe.CamPunch = punch;
    }

    static GameObject Bare(string name, bool active)
    {
        var go = new GameObject(name);
        go.SetActive(active);
        return go;
    }
}
