using System.Numerics;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Platform;

/// <summary>
/// What drawing leaves out must truly be out of sight, and where it copies depth must cover everything it draws: a
/// sphere's points seen on the screen all lie in view of the frustum test and inside the drawn regions.
/// </summary>
[Trait("Tier", "Unit")]
public class ViewBoundsTests
{
    const int W = 540, H = 960;
    const float Fov = 40f, Near = 0.1f, Far = 500f;

    static (Vector3 pos, Quaternion rot) Camera(Random rng)
    {
        var pos = new Vector3(rng.Next(-20, 21), rng.Next(1, 16), rng.Next(-25, 31));
        var rot = MathUtil.LookRotation(Vector3.Normalize(-pos + new Vector3(rng.Next(-3, 4), 0, rng.Next(-3, 4))), Vector3.UnitY);
        return (pos, rot);
    }

    /// <summary>Where a world point lands in GL pixels of the play area (y up), as the camera projects it; null when behind the near plane or off the screen.</summary>
    static Vector2? Project(Vector3 p, Vector3 pos, Quaternion rot)
    {
        var d = p - pos;
        float z = Vector3.Dot(d, Vector3.Transform(Vector3.UnitZ, rot));
        if (z < Near || z > Far) return null;
        float f = H / 2f / MathF.Tan(Fov * MathUtil.Deg2Rad / 2f);
        float x = W / 2f + Vector3.Dot(d, Vector3.Transform(-Vector3.UnitX, rot)) * f / z;
        float y = H / 2f + Vector3.Dot(d, Vector3.Transform(Vector3.UnitY, rot)) * f / z;
        return x >= 0 && x < W && y >= 0 && y < H ? new Vector2(x, y) : null;
    }

    [Fact]
    public void EverySeenPointOfASphere_IsInViewAndInsideTheDrawnRegions()
    {
        var rng = new Random(11);
        for (int trial = 0; trial < 400; trial++)
        {
            var (pos, rot) = Camera(rng);
            var view = new ViewFrustum(pos, rot, Fov, W / (float)H, Near, Far);
            var regions = new DrawnRegions();
            regions.Begin(view, pos, rot, Fov, Near, W, H);
            var spheres = new List<(Vector3 c, float r)>();
            for (int i = 0; i < 6; i++)
            {
                var c = new Vector3(rng.Next(-80, 81), rng.Next(0, 20), rng.Next(-80, 81)) * (i < 3 ? 0.1f : 1f);
                float r = (float)rng.NextDouble() * (i < 3 ? 1f : 8f) + 0.01f;
                spheres.Add((c, r));
                regions.AddSphere(c, r);
            }
            // Near the lens and off to a side, where a sphere's outline on the screen stretches furthest.
            var fwd = Vector3.Transform(Vector3.UnitZ, rot);
            var right = Vector3.Transform(-Vector3.UnitX, rot);
            var up = Vector3.Transform(Vector3.UnitY, rot);
            for (int i = 0; i < 2; i++)
            {
                float z = 1.5f + (float)rng.NextDouble() * 4.5f, r = 0.1f + (float)rng.NextDouble() * 0.9f;
                var c = pos + fwd * z + right * ((float)rng.NextDouble() - 0.5f) * z + up * ((float)rng.NextDouble() - 0.5f) * z * 0.6f;
                spheres.Add((c, r));
                regions.AddSphere(c, r);
            }
            foreach (var (c, r) in spheres)
                for (int k = 0; k < 200; k++)
                {
                    var dir = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f));
                    var p = c + dir * r * (float)rng.NextDouble();
                    if (Project(p, pos, rot) is not { } s) continue;
                    Assert.True(view.Sees(c, r), $"trial {trial}: a sphere at {c} (r {r}) shows at {s} but counts as out of view");
                    if (regions.Whole) continue;
                    bool inside = false;
                    foreach (var rect in regions.Rects)
                        inside |= s.X >= rect.X && s.X <= rect.Right && s.Y >= rect.Y && s.Y <= rect.Bottom;
                    Assert.True(inside, $"trial {trial}: a point of the sphere at {c} (r {r}) shows at {s}, outside every drawn region");
                }
        }
    }

    [Fact]
    public void ASphereBehindTheCamera_OrBesideTheView_IsLeftOut()
    {
        var pos = new Vector3(3, 1, -20);
        var rot = MathUtil.LookRotation(Vector3.Normalize(-pos), Vector3.UnitY);
        var view = new ViewFrustum(pos, rot, Fov, W / (float)H, Near, Far);
        var back = pos - Vector3.Transform(Vector3.UnitZ, rot) * 30;
        var side = pos + Vector3.Transform(Vector3.UnitZ, rot) * 30 + Vector3.Transform(-Vector3.UnitX, rot) * 40;
        Assert.False(view.Sees(back, 5));
        Assert.False(view.Sees(side, 5));
        Assert.True(view.Sees(Vector3.Zero, 0.1f));
        var regions = new DrawnRegions();
        regions.Begin(view, pos, rot, Fov, Near, W, H);
        regions.AddSphere(back, 5);
        regions.AddSphere(side, 5);
        // A crowd's quad beside or behind the camera asks for nothing: not the whole screen, no rectangle.
        Assert.False(regions.Whole);
        Assert.Equal(0, regions.Rects.Length);
    }
}
