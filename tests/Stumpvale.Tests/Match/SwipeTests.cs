using Stumpvale.Game.Profile;
using System.Numerics;
using Stumpvale.Game.Match;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Match;

/// <summary>The swipe on the ball and the throw it makes, through real touches at the ball's screen point.</summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class SwipeTests
{
    [Theory]
    [InlineData(100f, false, "100")]
    [InlineData(101f, true, "101")]
    [InlineData(-150f, false, "-150")]
    public void Rise_MustExceedAHundredPixels(float rise, bool throws, string shown)
    {
        using var f = new MatchFixture();
        f.Flick(rise, 0.25f);
        Assert.Equal(shown, f.Swipe.TxtDirection.text);
        Assert.Equal(throws, !f.Ball.isKinematic);
        Assert.Equal(throws, f.Swipe.IsResetCalled);
        Assert.Equal(!throws, f.Swipe.CanThrowBall);
        Assert.False(f.Swipe.IsBallTouched);
        // A throw closes the tutorial; a refused one leaves it up.
        Assert.Equal(throws, f.Swipe.IsGameStarted);
        Assert.Equal(throws ? 1 : 0, f.Heard.Count("Sfx:Flick"));
    }

    /// <summary>The velocity the ball carries after the first physics step of its throw, with drag off.</summary>
    static (Vector3 dv, Vector3 forward, Vector3 right) ThrowAndMeasure(MatchFixture f, float rise, float dx, float seconds)
    {
        f.Ball.drag = 0;
        var forward = f.Swipe.Ball.transform.forward;
        var right = f.Swipe.Ball.transform.right;
        f.Flick(rise, seconds, dx);
        Assert.True(f.Host.RunUntil(() => f.Ball.velocity != Vector3.Zero, 0.2f));
        // Gravity acted over the same step.
        return (f.Ball.velocity - Physics.gravity * Time.fixedDeltaTime, forward, right);
    }

    [Theory]
    [InlineData(0.25f, 1400f)]
    [InlineData(0.5f, 700f)]
    public void ForwardForce_IsBallSpeedOverSwipeTime(float seconds, float force)
    {
        using var f = new MatchFixture();
        var (dv, forward, right) = ThrowAndMeasure(f, 300, -50, seconds);
        Assert.Equal(seconds, f.Swipe.timeInterval, 3);
        float mass = f.Ball.mass;
        Assert.Equal(force * Time.fixedDeltaTime / mass, Vector3.Dot(dv, forward), 0);
        // 50 pixels to the left: 50 force units to the left, whatever the duration.
        Assert.Equal(-50f * Time.fixedDeltaTime / mass, Vector3.Dot(dv, right), 1);
    }

    [Fact]
    public void SidewaysForce_FollowsTheSwipeToTheRight_WithNoLimit()
    {
        using var f = new MatchFixture();
        var (dv, _, right) = ThrowAndMeasure(f, 300, 400, 0.25f);
        Assert.Equal(-400f, f.Swipe.direction.X, 2);
        Assert.Equal(400f * Time.fixedDeltaTime / f.Ball.mass, Vector3.Dot(dv, right), 1);
    }

    [Fact]
    public void TapOnTheReviveButton_AfterARefusedRelease_DoesNotThrowTheBall()
    {
        using var f = new MatchFixture(profile: () => GameConstants.TotalCoins = 500);
        f.Swipe.ShowRevivalPanel();
        f.Flick(300, 0.2f);
        Assert.True(f.Swipe.IsBallTouched);
        // The tap that takes the offer begins away from the ball, above it.
        f.Host.Click("BtnReviveCoins");
        f.Host.Step(5);
        Assert.False(f.Swipe.PanelRevive.activeSelf);
        Assert.Equal(0, f.Swipe.Stats.Throws);
        Assert.True(f.Ball.isKinematic);
        Assert.True(f.Swipe.CanThrowBall);
    }

    [Fact]
    public void Release_WhileThePanelIsUp_DoesNothing_AndTheBallStaysTouched()
    {
        using var f = new MatchFixture();
        f.Swipe.ShowRevivalPanel();
        f.Flick(300, 0.2f);
        Assert.True(f.Ball.isKinematic);
        Assert.True(f.Swipe.IsBallTouched);
        Assert.True(f.Swipe.CanThrowBall);
        Assert.Equal("", f.Swipe.TxtDirection.text);
    }

    [Fact]
    public void Release_AfterTheRunnerWasDeclaredSafe_IsRefused_UntilTheResetEnds()
    {
        using var f = new MatchFixture();
        f.CloseTutorial();
        Assert.True(f.Host.RunUntil(() => f.Swipe.IsRunnerReached, 3f));
        f.Flick(300, 0.2f);
        Assert.True(f.Ball.isKinematic);
        Assert.True(f.Swipe.IsBallTouched);
        f.RunToReady();
        // A touch that began on the ball is still held as touched: the next release throws.
        f.Flick(300, 0.2f);
        Assert.False(f.Ball.isKinematic);
    }

    [Fact]
    public void TouchOffTheBall_TouchesNothing()
    {
        using var f = new MatchFixture();
        var at = f.BallScreen + new Vector2(0, 200);
        f.Host.Swipe(at, at + new Vector2(0, 300), 0.2f);
        Assert.False(f.Swipe.IsBallTouched);
        Assert.True(f.Ball.isKinematic);
        Assert.Equal("", f.Swipe.TxtDirection.text);
    }

    [Fact]
    public void Throw_DriftsTheCameraAfterAFifthOfATenth_AndTheWindPushesWhileItFlies()
    {
        using var f = new MatchFixture(mode: 4);
        f.RemoveWicket();
        var camStart = f.Cam.transform.localPosition;
        f.Swipe.windSpeed = 300;
        f.Flick(300, 0.2f);
        float released = Time.time;
        Assert.True(f.Host.RunUntil(() => f.Swipe.IsBallThrown, 0.2f));
        Assert.InRange(Time.time - released, 0.049f, 0.07f);
        var target = f.Swipe.TargetPosition - camStart;
        Assert.InRange(target.X, -15f, 15f);
        Assert.InRange(target.Y, 5f, 15f);
        Assert.InRange(target.Z, -15f, 15f);
        f.Host.Step(10);
        Assert.NotEqual(camStart, f.Cam.transform.localPosition);
        // The camera keeps watching the wicket as it drifts.
        var look = Vector3.Normalize(-f.Cam.transform.position);
        Assert.True(Vector3.Dot(look, f.Cam.transform.forward) > 0.999f);
        Assert.True(f.Host.RunUntil(() => !f.Swipe.IsBallThrown, 1.5f));
        Assert.InRange(Time.time - released, 1.04f, 1.08f);
    }

    [Fact]
    public void AdjustForce_TakesOnlyAFiniteNumber()
    {
        using var f = new MatchFixture();
        var field = new GameObject("TxtForce").AddComponent<InputField>();
        field.text = "420.5";
        f.Swipe.AdjustForce(field);
        Assert.Equal(420.5f, f.Swipe.ballSpeed);
        foreach (var bad in new[] { "fast", "", "NaN", "Infinity" })
        {
            field.text = bad;
            f.Swipe.AdjustForce(field);
            Assert.Equal(420.5f, f.Swipe.ballSpeed);
        }
    }

    [Fact]
    public void Shoot_ThrowsWithoutClosingTheTutorial_AndOnlyOncePerAttempt()
    {
        using var f = new MatchFixture();
        f.Ball.drag = 0;
        f.Swipe.Shoot(0);
        Assert.False(f.Ball.isKinematic);
        Assert.False(f.Swipe.IsGameStarted);
        Assert.Equal(0, f.Heard.Count("Sfx:Flick"));
        Assert.True(f.Host.RunUntil(() => f.Ball.velocity != Vector3.Zero, 0.2f));
        var v = f.Ball.velocity - Physics.gravity * Time.fixedDeltaTime;
        Assert.Equal(350f * 7 * Time.fixedDeltaTime / f.Ball.mass, v.Length(), 0);
        Assert.False(f.Swipe.CanThrowBall);
    }

    [Fact]
    public void SwipeTakingNoGameTime_ThrowsAsIfItTookOneStep_NotWithAnEndlessForce()
    {
        using var f = new MatchFixture();
        f.Ball.drag = 0;
        // A time scale of 0 left by something other than the pause: the swipe takes no game time at all.
        Time.timeScale = 0;
        f.Flick(300, 0.2f);
        Time.timeScale = 1;
        Assert.Equal(0f, f.Swipe.timeInterval);
        Assert.True(f.Host.RunUntil(() => f.Ball.velocity != Vector3.Zero, 0.2f));
        var v = f.Ball.velocity - Physics.gravity * Time.fixedDeltaTime;
        Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z));
        Assert.Equal(350f / Time.fixedDeltaTime * Time.fixedDeltaTime / f.Ball.mass, v.Length(), 0);
        f.Host.Step(30);
        Assert.True(float.IsFinite(f.Swipe.Ball.transform.position.X));
    }
}
