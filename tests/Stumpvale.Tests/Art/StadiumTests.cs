/*
 * Checks what Stadium builds: the crowd texture sheet and its frame order, the placement of the
 * crowd quads, the lettering on the boundary boards and the winding of the meshes. The crowd sheet
 * test works on Stadium's static members alone. The others first run Stadium.Build inside a
 * HeadlessHost's engine, then read back the returned parts or look up objects by name. The
 * geometry checks recompute directions from raw vertices, UVs and normals, so they depend on the
 * axis conventions noted beside them.
 */
using System.Numerics;
using Stumpvale.Game.Art;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Art;

[Collection("Engine")]
[Trait("Tier", "Scene")]
public class StadiumTests
{
    [Fact]
    public void CrowdSheet_MatchStepOrder_ShowsEveryFrameOnce_InALoopingOrder()
    {
        int cols = Stadium.CrowdCols, rows = Stadium.CrowdRows, frames = cols * rows;
        var seen = new HashSet<(int, int)>();
        for (int i = 0; i < rows; i++)
            for (int j = 0; j < cols; j++)
            {
                // The match's offset for row i, column j; with repeat wrap and v = 0 at the top.
                float ox = j / (float)cols, oy = -i / (float)rows;
                // Adding back the floor brings a negative offset into [0, 1), as repeat wrap does.
                // With 4 rows, i = 1 gives oy = -0.25, v = 0.75 and so row 3, while i = 0 stays on
                // row 0: after the first row the sheet plays from the bottom up.
                float v = oy - MathF.Floor(oy);
                var cell = ((int)MathF.Round(ox * cols), (int)MathF.Round(v * rows) % rows);
                Assert.Equal(cell, Stadium.CrowdCell(i * cols + j));
                // Add returns false for a cell already in the set, so a frame shown twice fails
                // here.
                Assert.True(seen.Add(cell));
            }
        Assert.Equal(frames, seen.Count);

        // Smooth loop: neighbouring frames (including last to first) differ less than frames half a loop apart.
        var t = Stadium.CrowdSheetTexture(0);
        int cw = t.width / cols, ch = t.height / rows;
        // Sums the absolute differences of the first three values of each pixel over two cells.
        // Pixels holds four values per pixel, row by row across the whole sheet, so a cell's start
        // is offset by ra * ch rows and ca * cw columns.
        double Diff(int a, int b)
        {
            var (ca, ra) = Stadium.CrowdCell(a); var (cb, rb) = Stadium.CrowdCell(b);
            double sum = 0;
            for (int y = 0; y < ch; y++)
                for (int x = 0; x < cw; x++)
                    for (int k = 0; k < 3; k++)
                        sum += Math.Abs(t.Pixels![((ra * ch + y) * t.width + ca * cw + x) * 4 + k] - t.Pixels[((rb * ch + y) * t.width + cb * cw + x) * 4 + k]);
            return sum;
        }
        // The modulo pairs the last frame with frame 0, so a jump where the loop closes counts as
        // a step like the others.
        var step = Enumerable.Range(0, frames).Select(k => Diff(k, (k + 1) % frames)).ToList();
        var half = Enumerable.Range(0, frames).Select(k => Diff(k, (k + frames / 2) % frames)).ToList();
        Assert.All(step, s => Assert.True(s > 0, "every frame moves"));
        // Compares the worst step with the mildest half-loop change, so one abrupt step anywhere
        // is enough to fail.
        Assert.True(step.Max() < half.Min(), $"largest step {step.Max():F0} vs smallest half-loop change {half.Min():F0}");
    }

    [Fact]
    public void Build_PlacesCrowdsFacingTheMiddle_WithTheirOwnSheetMaterials()
    {
        using var host = new HeadlessHost();
        Stadium.Parts parts = null!;
        host.Engine.Build(() => parts = Stadium.Build());
        Assert.Equal(new Vector2(Stadium.CrowdCols, Stadium.CrowdRows), parts.CrowdSheet);
        Assert.True(parts.Crowds.Count >= 40);
        // As many distinct materials as renderers means none is shared, so a texture offset set on
        // one crowd quad cannot move another.
        Assert.Equal(parts.Crowds.Count, parts.Crowds.Select(r => r.material).Distinct().Count());
        foreach (var r in parts.Crowds)
        {
            var m = r.material!;
            Assert.False(m.lit);
            // The scale cuts the texture down to one cell, so a quad shows a single frame and not
            // the whole sheet.
            Assert.Equal(new Vector2(1f / Stadium.CrowdCols, 1f / Stadium.CrowdRows), m.mainTextureScale);
            Assert.NotNull(m.mainTexture);
            // A quad shows its face along -z: that must point at the middle of the ground.
            var toMiddle = Vector3.Normalize(Stadium.Centre - r.transform.position with { Y = 0 } with { Y = Stadium.Centre.Y });
            var face = -r.transform.forward;
            // A dot product of 0.95 allows about 18 degrees of error. The target direction is
            // level, so any tilt of the quad uses up part of that allowance.
            Assert.True(Vector3.Dot(face, toMiddle) > 0.95f);
            Assert.True(Vector3.Distance(r.transform.position with { Y = 0 }, Stadium.Centre) > Stadium.BoundaryRadius);
        }
        // More than one sheet so the stands do not look copied.
        Assert.True(parts.Crowds.Select(r => r.material!.mainTexture).Distinct().Count() >= 2);
        Assert.InRange(host.Engine.Objects.Count, 20, 300);
        // The far wicket stands where the description puts it.
        var far = host.Engine.Objects.Where(o => o.name.StartsWith("FarStump_")).ToList();
        Assert.Equal(3, far.Count);
        Assert.All(far, o => Assert.Equal(20.12f, o.transform.position.Z, 2));
    }

    [Fact]
    public void Boards_ReadLeftToRight_FromInsideTheGround()
    {
        using var host = new HeadlessHost();
        host.Engine.Build(() => Stadium.Build());
        var mesh = host.Engine.Objects.Single(o => o.name == "BoundaryBoards").GetComponent<MeshFilter>()!.mesh!;
        int checkedPairs = 0;
        // Only the first 60 vertices are walked, and neighbours in the array are taken as
        // neighbours along the board.
        for (int k = 0; k + 1 < 60; k++)
        {
            var a = mesh.vertices[k]; var b = mesh.vertices[k + 1];
            // A pair at different heights runs up the board and says nothing about left and right.
            if (MathF.Abs(a.Y - b.Y) > 1e-4f) continue;
            // A viewer in the middle looking out at these two points: his right is the forward axis turned as objects turn.
            var forward = Vector3.Normalize(((a + b) / 2) with { Y = 0 });
            // Looking along +z, (0, 0, 1), this gives (-1, 0, 0): the viewer's right is -x.
            var right = new Vector3(-forward.Z, 0, forward.X);
            float rightward = Vector3.Dot(b - a, right);
            float du = mesh.uv[k + 1].X - mesh.uv[k].X;
            Assert.True(MathF.Sign(rightward) == MathF.Sign(du), $"vertex {k}: texture runs against the viewer's reading direction");
            checkedPairs++;
        }
        // Guards against a pass in which nearly all pairs were skipped.
        Assert.True(checkedPairs > 20);

        // And upright: the picture's top row (v = 0, the first row of the texture) at the top edge of the board.
        int upright = 0;
        for (int k = 0; k < mesh.vertices.Length; k++)
            for (int m = k + 1; m < Math.Min(mesh.vertices.Length, k + 200); m++)
            {
                var a = mesh.vertices[k]; var b = mesh.vertices[m];
                // Keeps pairs that are at least 0.5 apart in height and at most 0.5 apart on the
                // ground, which are the bottom and top of the same stretch of board.
                if (MathF.Abs(b.Y - a.Y) < 0.5f || Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z)) > 0.5f) continue;
                if (MathF.Abs(mesh.uv[k].Y - mesh.uv[m].Y) < 0.5f) continue; // the top edge's strip, not the face
                var (low, high) = a.Y < b.Y ? (k, m) : (m, k);
                Assert.True(mesh.uv[high].Y < mesh.uv[low].Y, $"vertices {low}/{high}: the brands stand upside down");
                upright++;
            }
        Assert.True(upright > 20);
    }

    [Fact]
    public void BuiltMeshes_WindTheirFrontFacesTowardsTheirNormals()
    {
        using var host = new HeadlessHost();
        host.Engine.Build(() => { Stadium.Build(); BatsmanRig.Build("Runner", null); });
        // OfType drops the nulls of objects without a mesh, and Distinct checks a mesh shared by
        // several objects once.
        var meshes = host.Engine.Objects.Select(o => o.GetComponent<MeshFilter>()?.mesh).OfType<Mesh>().Distinct().ToList();
        Assert.True(meshes.Count > 10);
        foreach (var m in meshes)
        {
            int bad = 0, total = 0;
            for (int k = 0; k < m.triangles.Length; k += 3)
            {
                int a = m.triangles[k], b = m.triangles[k + 1], c = m.triangles[k + 2];
                // The cross product of the two edges points to the side from which a, b, c is
                // taken as the front; swapping b and c would reverse it.
                var n = Vector3.Cross(m.vertices[b] - m.vertices[a], m.vertices[c] - m.vertices[a]);
                // The length is twice the triangle's area, so slivers below about 5e-7 are left
                // out: their direction is only rounding noise.
                if (n.LengthSquared() < 1e-12f) continue;
                total++;
                // Summing the three corner normals gives the average direction without dividing. A
                // sum at right angles to the face counts as bad too.
                if (Vector3.Dot(n, m.normals[a] + m.normals[b] + m.normals[c]) <= 0) bad++;
            }
            Assert.True(bad == 0, $"{m.name}: {bad} of {total} triangles face away from their normals");
            Assert.All(m.uv, uv => Assert.True(float.IsFinite(uv.X) && float.IsFinite(uv.Y)));
        }
    }
}
