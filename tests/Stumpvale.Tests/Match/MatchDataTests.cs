/*
 * Pins the public fields of SwipeScript and UVAnimation by reflection, and their start values by
 * creating the objects directly. No host or scene is needed, so only what construction itself sets
 * is seen. Renaming, removing or reordering a listed field fails a test here, as does a change to
 * a checked start value.
 */
using System.Numerics;
using System.Reflection;
using Stumpvale.Game.Match;
using Xunit;

namespace Stumpvale.Tests.Match;

/// <summary>The match component's data: its fields in their order (scene data is laid out by it) and their start values.</summary>
[Trait("Tier", "Unit")]
public class MatchDataTests
{
    static readonly string[] Described =
    [
        "PE_StumpHit", "BGSound", "BtnSounds", "BtnCommSfx", "Tex_Balls", "Tex_Stumps", "Runner", "RunnerBody",
        "RunnerFace", "AllBatsMen", "PanelTutorial", "PanelGameOver", "PanelWind", "PanelWindText", "PanelTimer",
        "PanelRevive", "PanelTotalCoins", "PopUpMiss", "PopUpHit", "PanelHitScore", "TxtHitScore", "hitPopNumber",
        "TxtReviveAds", "TxtReviveCoins", "IsPanelShown", "TxtTimer", "Cam", "Ball", "BallMesh", "BallTrail",
        "BallSpawnPoint", "UIBalls", "TxtDirection", "TxtScore", "TxtCurrScore", "TxtHS", "TxtTotalCoins", "Stumps",
        "normalStumpsMat", "targetStumpMat", "startPos", "endPos", "direction", "touchTimeStart", "touchTimeFinish",
        "timeInterval", "ballSpeed", "windSpeed", "rb", "IsBallTouched", "IsBallThrown", "IsHitStumps",
        "IsResetCalled", "IsRunnerSafe", "CanThrowBall", "continuousHitCounter", "windCounter", "windIndex",
        "swingCounter", "stumpHitCounter", "StumpsPos", "curCamPos", "camPositions", "smoothSpeed", "TargetPosition",
        "targetStump", "score", "timer", "ballCount", "AudManager", "IsRunComplete", "IsRunning", "revivalFactor",
        "IsGameStarted", "IsRunnerReached",
    ];

    [Fact]
    public void SwipeScript_DeclaresTheMatchFields_InTheirOrder()
    {
        // Reflection promises no order for GetFields, so the fields are sorted by metadata token,
        // which follows their declaration. The filter drops fields that are not in Described: a
        // new public field may stand anywhere, but a listed one that is missing or moved breaks
        // the comparison.
        var declared = typeof(SwipeScript)
            .GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .OrderBy(f => f.MetadataToken)
            .Select(f => f.Name)
            .Where(Described.Contains)
            .ToArray();
        Assert.Equal(Described, declared);
        // The first listed member after the bursts is the static event, declared with its own delegate type.
        var ev = typeof(SwipeScript).GetEvent("ShowAdmobRewardedAd", BindingFlags.Public | BindingFlags.Static);
        // If the event is missing, ev is null and the comparison fails as an ordinary assertion
        // instead of throwing.
        Assert.Equal(typeof(SwipeScript.HandleAds), ev?.EventHandlerType);
    }

    /// <summary>
    /// The start values suit a 60-second clock, two revivals and the stump at index 1 as target.
    /// The camera positions are compared in order, so swapping two of the 16 entries fails as well,
    /// and curCamPos starts at 0.
    /// </summary>
    [Fact]
    public void SwipeScript_StartValues()
    {
        var s = new SwipeScript();
        Assert.Equal(350f, s.ballSpeed);
        Assert.Equal(2f, s.smoothSpeed);
        Assert.True(s.CanThrowBall);
        Assert.Equal((1, 60, 2), (s.targetStump, s.timer, s.revivalFactor));
        Assert.Equal((0, 0, 0, 0, 0, 0, 0, 0, 0), (s.hitPopNumber, s.continuousHitCounter, s.windCounter, s.windIndex,
            s.swingCounter, s.stumpHitCounter, s.curCamPos, s.score, s.ballCount));
        Assert.False(s.IsPanelShown || s.IsBallTouched || s.IsBallThrown || s.IsHitStumps || s.IsResetCalled
            || s.IsRunnerSafe || s.IsRunComplete || s.IsRunning || s.IsGameStarted || s.IsRunnerReached);
        Assert.Equal(0f, s.windSpeed);
        Assert.Equal(5, s.StumpsPos.Length);
        Assert.Equal(new Vector3[]
        {
            new(3, 1, -20), new(3, 1, 20), new(-3, 1, -20), new(-3, 1, 20), new(-20, 1, 30), new(20, 1, 30),
            new(-15, 1, -20), new(15, 1, -20), new(8, 1, -25), new(-4, 1, -20), new(-4, 1, 20), new(-4, 1, -12),
            new(-8, 1, -25), new(4, 1, -20), new(4, 1, 20), new(4, 1, -12),
        }, s.camPositions);
    }

    /// <summary>
    /// Stricter than the check on SwipeScript: nothing is filtered out, so even an added public
    /// instance field fails. Start values are checked for four of the nine fields.
    /// </summary>
    [Fact]
    public void UVAnimation_DeclaresItsFields_InTheirOrder_WithTheirStartValues()
    {
        var names = typeof(UVAnimation).GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .OrderBy(f => f.MetadataToken).Select(f => f.Name).ToArray();
        Assert.Equal(["textureMatrix", "timeBetweenFrames", "minStartDelay", "maxStartDelay", "animate", "_xOffset",
            "_yOffset", "_renderer", "animateCrowd"], names);
        var u = new UVAnimation();
        Assert.Equal((0.1f, 0.5f, 0.5f, false), (u.timeBetweenFrames, u.minStartDelay, u.maxStartDelay, u.animate));
    }
}
