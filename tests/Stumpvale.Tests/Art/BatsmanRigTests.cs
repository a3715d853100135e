using System.Numerics;
using Stumpvale.Game.Art;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Art;

[Collection("Engine")]
[Trait("Tier", "Scene")]
public class BatsmanRigTests
{
    sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new(frameTime: 1 / 60f);
        public readonly BatsmanRig.Parts Rig;

        public Fixture()
        {
            BatsmanRig.Parts rig = null!;
            Host.Engine.Build(() => rig = BatsmanRig.Build("Runner", null));
            Rig = rig;
            Host.Step(1);
        }

        public Transform Joint(string name) => Rig.Root.transform.FindDeep(name)!;
        public Vector3 BatToe => Joint("Bat").TransformPoint(BatsmanRig.BatToe);

        public void Play(string trigger, float seconds)
        {
            Rig.Animator.SetTrigger(trigger);
            Host.RunSeconds(seconds);
        }

        public void Dispose() => Host.Dispose();
    }

    static List<MeshRenderer> Renderers(GameObject root)
    {
        var l = new List<MeshRenderer>();
        root.GetComponentsInChildren(l);
        return l;
    }

    [Fact]
    public void Figure_SharesOneBodyMaterial_AndHasItsOwnFace()
    {
        using var f = new Fixture();
        Assert.Equal("RunnerBody", f.Rig.Body.name);
        Assert.Equal("RunnerFace", f.Rig.Face.name);
        var bodyMat = f.Rig.Body.GetComponent<MeshRenderer>()!.material;
        var faceMat = f.Rig.Face.GetComponent<MeshRenderer>()!.material;
        Assert.NotSame(bodyMat, faceMat);
        var all = Renderers(f.Rig.Root);
        Assert.True(all.Count >= 10);
        Assert.All(all.Where(r => r.gameObject != f.Rig.Face), r => Assert.Same(bodyMat, r.material));
        Assert.True(f.Rig.Body.GetComponent<MeshRenderer>()!.castBlobShadow);
        // Dressing the body material dresses every part.
        bodyMat!.mainTexture = BatsmanArt.Body(2);
        Assert.All(all.Where(r => r.gameObject != f.Rig.Face), r => Assert.Same(BatsmanArt.Body(2), r.material!.mainTexture));
    }

    [Fact]
    public void Figure_StandsAbout1Point8MetresTall_OnTheGround()
    {
        using var f = new Fixture();
        float top = float.MinValue, bottom = float.MaxValue;
        foreach (var r in Renderers(f.Rig.Root))
        {
            var m = r.GetComponent<MeshFilter>()!.mesh!;
            foreach (var v in m.vertices)
            {
                var w = r.transform.TransformPoint(v);
                top = MathF.Max(top, w.Y); bottom = MathF.Min(bottom, w.Y);
            }
        }
        Assert.InRange(top, 1.72f, 1.88f);
        Assert.InRange(bottom, -0.03f, 0.03f);
    }

    [Fact]
    public void States_PoseTheFigureDifferently()
    {
        using var f = new Fixture();
        Assert.Equal("IDLE", f.Rig.Animator.CurrentState);
        f.Host.RunSeconds(0.5f);
        // Standing: bat grounded beside him, upright.
        var idleToe = f.BatToe;
        Assert.InRange(idleToe.Y, -0.03f, 0.12f);
        float idlePelvis = f.Joint("Pelvis").position.Y;
        var idleHip = f.Joint("HipL").localRotation;

        // Running: the legs swing through the cycle, the bat is carried off the ground.
        f.Play("RUN", 0.2f);
        Assert.Equal("RUN", f.Rig.Animator.CurrentState);
        var hips = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            f.Host.Step(1);
            hips.Add(f.Joint("HipL").up.Z);
            Assert.True(f.BatToe.Y > 0.1f, "the bat is carried while running");
        }
        Assert.True(hips.Max() - hips.Min() > 0.8f, "the thigh swings back and forth while running");
        Assert.NotEqual(idleHip, f.Joint("HipL").localRotation);

        // Sliding: low, leaning, bat stretched on the ground ahead; the pose holds.
        f.Play("SLIDE", BatsmanRig.SlideTime + 0.2f);
        Assert.Equal("SLIDE", f.Rig.Animator.CurrentState);
        var toe = f.BatToe;
        Assert.InRange(toe.Y, -0.03f, 0.12f);
        Assert.True(toe.Z > 1.2f, $"bat reaches ahead ({toe.Z:F2})");
        Assert.True(f.Joint("Pelvis").position.Y < idlePelvis - 0.25f);
        Assert.True(f.Joint("RunnerBody").up.Z > 0.6f, "the chest leans forward");
        var held = f.Joint("Bat").position;
        f.Host.RunSeconds(1f);
        Assert.Equal(held, f.Joint("Bat").position);

        // Back to standing from any state.
        f.Play("IDLE", 0.1f);
        Assert.Equal("IDLE", f.Rig.Animator.CurrentState);
        Assert.InRange(f.Joint("Pelvis").position.Y, idlePelvis - 0.02f, idlePelvis + 0.02f);
    }

    [Fact]
    public void Root_MovesAlongItsForwardAxis_WithTheFigure()
    {
        using var f = new Fixture();
        f.Rig.Root.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var before = f.Joint("Head").position;
        f.Rig.Root.transform.localPosition += f.Rig.Root.transform.forward * 2;
        var after = f.Joint("Head").position;
        Assert.Equal(-2f, after.Z - before.Z, 3);
        // The face looks the way the root faces.
        Assert.True(f.Rig.Face.transform.forward.Z < -0.9f);
    }

    [Fact]
    public void Clips_AllocateNothingPerSample()
    {
        using var f = new Fixture();
        var states = f.Rig.Animator.runtimeAnimatorController!.States.Values.Select(s => s.Clip!).ToArray();
        foreach (var c in states) c.Sample(f.Rig.Root, 0.1f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
            foreach (var c in states) c.Sample(f.Rig.Root, i * 0.01f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
