using System.Numerics;
using Stumpvale.Game.Match;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Match;

/// <summary>The target reads from each of the sixteen camera places: a chevron over it, the runner faded when he hides it.</summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class TargetReadabilityTests
{
    static void PutCamera(MatchFixture f, int place)
    {
        var cam = f.Cam.transform;
        cam.localPosition = f.Swipe.camPositions[place];
        cam.LookAt(SwipeScript.WorldOrigin);
        f.Swipe.curCamPos = place;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void TheChevron_StandsOverTheTarget_FromEveryPlace(int mode)
    {
        using var f = new MatchFixture(mode: mode);
        var chevron = f.Find("ImgTargetMarker");
        var rt = chevron.GetComponent<RectTransform>()!;
        for (int place = 0; place < 16; place++)
            for (int target = 0; target < 3; target++)
            {
                PutCamera(f, place);
                f.Swipe.targetStump = target;
                if (mode == 3) for (int i = 0; i < 3; i++) f.Swipe.Stumps[i].SetActive(i == target);
                f.Host.Step(1);
                Assert.True(chevron.activeSelf, $"no marker from place {place}");
                var stump = f.Swipe.Stumps[target].transform.position;
                var top = f.ScreenOf(stump + new Vector3(0, 0.36f, 0));
                var r = rt.ScreenRect;
                Assert.InRange(r.center.X - top.X, -2f, 2f);
                // Just above the top of the stump, never on it, and big enough to read on a phone.
                Assert.InRange(r.y - top.Y, 0f, 30f);
                Assert.True(r.height >= 30f, $"marker {r.height} px tall");
                Assert.True(r.x >= 0 && r.x + r.width <= Screen.width && r.y + r.height <= Screen.height, $"marker off the screen from place {place}");
            }
    }

    [Fact]
    public void TheChevron_StandsDown_OnceTheWicketIsHit()
    {
        using var f = new MatchFixture(mode: 1);
        f.Swipe.Replay!.IsReplayEnabled = false;
        f.Flick(300, 0.2f);
        Assert.True(f.Host.RunUntil(() => f.Swipe.IsHitStumps, 1f));
        f.Host.Step(1);
        Assert.False(f.Find("ImgTargetMarker").activeSelf);
        Assert.False(f.Find("TargetGlow").activeSelf);
        f.RunToReady();
        f.Host.Step(1);
        Assert.True(f.Find("ImgTargetMarker").activeSelf);
    }

    [Theory]
    [InlineData(1, true)]   // behind the runner: he passes between the camera and the wicket
    [InlineData(0, false)]  // in front of the wicket: he is beyond it
    public void TheRunner_Fades_OnlyWhileHeCoversTheTarget(int place, bool covers)
    {
        using var f = new MatchFixture(mode: 3);
        PutCamera(f, place);
        var fade = f.Swipe.Runner.GetComponent<RunnerFade>()!;
        bool everFaded = false;
        var runner = f.Swipe.Runner.transform;
        for (float z = SwipeScript.RunnerMark.Z; z >= SwipeScript.CreaseZ; z -= 0.25f)
        {
            runner.localPosition = new Vector3(SwipeScript.RunnerMark.X, 0, z);
            f.Host.Step(1);
            everFaded |= fade.IsFaded;
        }
        Assert.Equal(covers, everFaded);
        // Moved well aside, he is solid again.
        runner.localPosition = new Vector3(6, 0, 8);
        f.Host.Step(1);
        Assert.False(fade.IsFaded);
    }
}
