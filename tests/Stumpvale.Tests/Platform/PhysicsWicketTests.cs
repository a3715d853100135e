using System.Numerics;
using Stumpvale.Platform;
using Xunit;
using static Stumpvale.Tests.Platform.PhysicsFixture;

namespace Stumpvale.Tests.Platform;

/// <summary>The fast ball against the thin wicket: CCD, toppling and repeatable runs.</summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class PhysicsWicketTests
{
    /// <summary>Fires a 0.036 m ball at 40 m/s from 4 m at a standing stump; the contacts the ball was told about.</summary>
    static (int stumpContacts, Quaternion stumpTurn) FireAtStump(float aimZ, float aimY, bool ccd)
    {
        using var host = Host();
        Rigidbody ball = null!, stump = null!;
        host.Engine.Build(() =>
        {
            Ground();
            stump = Stump("Stump_Mid", 0f, gravity: false);
            ball = Ball("Ball", new Vector3(-4.4f, aimY, aimZ), gravity: false);
            stump.continuousCollision = ccd;
            ball.continuousCollision = ccd;
        });
        ball.velocity = new Vector3(40, 0, 0);
        host.Step(15); // 0.3 s: the ball passes the stump's place by 7.6 m
        int n = 0;
        foreach (var o in ball.GetComponent<ContactLog>()!.Others)
            if (o.name == "Stump_Mid") n++;
        return (n, stump.transform.rotation);
    }

    static IEnumerable<(float z, float y)> Aims(int count)
    {
        // Across the stump's width (its radius plus the ball's is 0.056 m) and up its height.
        for (int i = 0; i < count; i++)
        {
            float z = -0.045f + 0.09f * ((i * 37) % count) / (count - 1);
            float y = 0.08f + 0.55f * ((i * 61) % count) / (count - 1);
            yield return (z, y);
        }
    }

    [Fact]
    public void FastBall_RegistersItsContactWithTheStump_EveryTime()
    {
        int hits = 0, doubles = 0;
        foreach (var (z, y) in Aims(200))
        {
            var (n, _) = FireAtStump(z, y, ccd: true);
            if (n > 0) hits++;
            if (n > 1) doubles++;
        }
        Assert.Equal(200, hits);
        Assert.Equal(0, doubles);
    }

    [Fact]
    public void FastBall_WithoutContinuousCollision_PassesThroughSomeStumps()
    {
        // Shows the flag matters: without it the thin stump is missed.
        int hits = 0;
        foreach (var (z, y) in Aims(20))
            if (FireAtStump(z, y, ccd: false).stumpContacts > 0) hits++;
        Assert.True(hits < 20, $"{hits} of 20 registered without CCD");
    }

    /// <summary>A wicket of three stumps and two bails on the ground, and a ball thrown at it with a force.</summary>
    static HeadlessHost Wicket(out Rigidbody ball, out Rigidbody[] pieces)
    {
        var host = Host();
        Rigidbody b = null!;
        var p = new Rigidbody[5];
        host.Engine.Build(() =>
        {
            Ground();
            p[0] = Stump("Stump_L", -0.115f);
            p[1] = Stump("Stump_M", 0f);
            p[2] = Stump("Stump_R", 0.115f);
            p[3] = Bail("Bail_L", -0.0575f);
            p[4] = Bail("Bail_R", 0.0575f);
            b = Ball("Ball", new Vector3(0f, 0.45f, -3f));
            b.isKinematic = true;
        });
        host.Step(25); // the wicket settles
        b.isKinematic = false;
        b.AddForce(new Vector3(0, 0, 160), ForceMode.Force); // 20 m/s
        ball = b;
        pieces = p;
        return host;
    }

    // FNV-1a (32-bit) over the raw bits of every position and rotation: the same on every run and machine,
    // unlike System.HashCode, which is seeded per process.
    static string PositionsHash(Rigidbody[] bodies)
    {
        uint h = 2166136261;
        foreach (var rb in bodies)
        {
            var p = rb.transform.position;
            var q = rb.transform.rotation;
            foreach (var f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
            {
                uint bits = BitConverter.SingleToUInt32Bits(f);
                for (int i = 0; i < 4; i++) { h ^= (bits >> (8 * i)) & 0xFF; h *= 16777619; }
            }
        }
        return h.ToString("x8");
    }

    [Fact]
    public void StruckStump_Topples()
    {
        using var host = Wicket(out var ball, out var pieces);
        var standing = pieces[1].transform.rotation;
        host.Step(100);
        Assert.Contains(("Stump_M", "Stumps"), ball.GetComponent<ContactLog>()!.Others);
        var up = Vector3.Transform(Vector3.UnitY, pieces[1].transform.rotation);
        Assert.True(up.Y < 0.5f, $"the struck stump still stands (up = {up})");
        Assert.NotEqual(standing, pieces[1].transform.rotation);
    }

    [Fact]
    public void RestoredWicket_StandsStill_AndFallsAgainAtTheNextStrike()
    {
        using var host = Wicket(out var ball, out var pieces);
        var home = pieces.Select(p => (p.transform.position, p.transform.rotation)).ToArray();
        var log = ball.GetComponent<ContactLog>()!;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            host.Step(60);
            Assert.Equal(attempt + 1, log.Others.Count(o => o.name == "Stump_M"));
            Assert.True(Vector3.Transform(Vector3.UnitY, pieces[1].transform.rotation).Y < 0.5f);

            // The match's restore: kinematic and back, velocity zero, rotation and position reset.
            for (int i = 0; i < pieces.Length; i++)
            {
                var p = pieces[i];
                p.isKinematic = true;
                p.isKinematic = false;
                p.velocity = Vector3.Zero;
                p.transform.rotation = home[i].rotation;
                p.transform.position = home[i].position;
            }
            ball.isKinematic = true;
            ball.transform.position = new Vector3(0, 0.45f, -3f);
            host.Step(20);
            for (int i = 0; i < 3; i++)
            {
                Assert.True(Vector3.Distance(home[i].position, pieces[i].transform.position) < 0.01f, $"{pieces[i].name} moved after the restore");
                Assert.True(Vector3.Transform(Vector3.UnitY, pieces[i].transform.rotation).Y > 0.999f);
            }
            ball.isKinematic = false;
            ball.AddForce(new Vector3(0, 0, 160), ForceMode.Force);
        }
    }

    const string PinnedThrowHash = "086c2853";

    [Fact]
    public void SameThrow_GivesTheSamePositions()
    {
        string Run()
        {
            using var host = Wicket(out var ball, out var pieces);
            host.Step(200);
            return PositionsHash([ball, .. pieces]);
        }
        var first = Run();
        Assert.Equal(first, Run());
        // Pinned: a change to the solver set-up, the step or the order bodies are added shows up here
        // (and would in another process, which a per-process hash could not tell).
        Assert.Equal(PinnedThrowHash, first);

        // The hash reads the motion: a different throw moves the wicket differently.
        using var other = Wicket(out var b2, out var p2);
        b2.AddForce(new Vector3(40, 0, 0), ForceMode.Force);
        other.Step(200);
        Assert.NotEqual(first, PositionsHash([b2, .. p2]));
    }

    [Fact]
    public void RestingWorld_StepsWithoutAllocating()
    {
        using var host = Wicket(out var ball, out var pieces);
        host.Step(150); // struck, fallen and settled; contacts come and go
        var physics = host.Engine.Physics;
        for (int i = 0; i < 20; i++) { physics.Step(Time.FixedStep); physics.DeliverContacts(); }
        // The fewest bytes of three stretches of 100 steps: what the steps allocate shows in every stretch, while a
        // one-off of the runtime's (seen once under a fully loaded machine, while methods were being recompiled) does not.
        long fewest = long.MaxValue;
        for (int stretch = 0; stretch < 3; stretch++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                physics.Step(Time.FixedStep);
                physics.DeliverContacts();
            }
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
    }
}
