using System.Numerics;
using Stumpvale.Platform;

namespace Stumpvale.Tools.ArtPreview;

/// <summary>
/// A tiny software rasteriser for looking at the 3D art without a window: z-buffered, back faces
/// culled (so wrong winding shows as holes), lit materials with one directional light.
/// </summary>
public sealed class SoftRender(int w, int h)
{
    public readonly byte[] Rgba = new byte[w * h * 4];
    readonly float[] _z = new float[w * h];
    public int Culled, Drawn;

    public void Render(IEnumerable<MeshRenderer> renderers, Vector3 eye, Vector3 target, float fovDeg, Color sky, Vector3 lightDir)
    {
        for (int i = 0; i < w * h; i++)
        {
            _z[i] = float.MaxValue;
            float t = i / w / (float)h;
            var c = Color.Lerp(sky, Col(0.8f, 0.85f, 0.9f), t * 0.5f);
            Rgba[i * 4] = B(c.r); Rgba[i * 4 + 1] = B(c.g); Rgba[i * 4 + 2] = B(c.b); Rgba[i * 4 + 3] = 255;
        }
        var view = Matrix4x4.CreateLookAt(eye, target, Vector3.UnitY);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(fovDeg * MathF.PI / 180, w / (float)h, 0.1f, 1000f);
        var vp = view * proj;
        var L = Vector3.Normalize(-lightDir);
        foreach (var r in renderers)
        {
            var mesh = r.gameObject.GetComponent<MeshFilter>()?.mesh;
            var mat = r.material;
            if (mesh == null || mat == null || !r.gameObject.activeInHierarchy) continue;
            var m = r.transform.localToWorldMatrix;
            Matrix4x4.Invert(m, out var inv);
            var nm = Matrix4x4.Transpose(inv);
            var mvp = m * vp;
            var tex = mat.mainTexture;
            var tri = mesh.triangles;
            var poly = new List<(Vector4 c, Vector2 uv, Vector3 n)>(6);
            var clipped = new List<(Vector4 c, Vector2 uv, Vector3 n)>(6);
            for (int k = 0; k < tri.Length; k += 3)
            {
                poly.Clear(); clipped.Clear();
                for (int e = 0; e < 3; e++)
                {
                    int vi = tri[k + e];
                    poly.Add((Vector4.Transform(new Vector4(mesh.vertices[vi], 1), mvp), mesh.uv[vi], Vector3.Normalize(Vector3.TransformNormal(mesh.normals[vi], nm))));
                }
                // Clip against the near plane (w > 0.1) so big ground planes behind the eye still draw.
                for (int e = 0; e < poly.Count; e++)
                {
                    var a0 = poly[e]; var a1 = poly[(e + 1) % poly.Count];
                    bool in0 = a0.c.W > 0.1f, in1 = a1.c.W > 0.1f;
                    if (in0) clipped.Add(a0);
                    if (in0 != in1)
                    {
                        float t = (0.1f - a0.c.W) / (a1.c.W - a0.c.W);
                        clipped.Add((Vector4.Lerp(a0.c, a1.c, t), Vector2.Lerp(a0.uv, a1.uv, t), Vector3.Lerp(a0.n, a1.n, t)));
                    }
                }
                for (int f = 1; f + 1 < clipped.Count; f++)
                    Raster(clipped[0], clipped[f], clipped[f + 1], mat, tex, L);
            }
        }
    }

    void Raster((Vector4 c, Vector2 uv, Vector3 n) v0, (Vector4 c, Vector2 uv, Vector3 n) v1, (Vector4 c, Vector2 uv, Vector3 n) v2, Material mat, Texture2D? tex, Vector3 L)
    {
        var c0 = v0.c; var c1 = v1.c; var c2 = v2.c;
        var p0 = new Vector3(c0.X / c0.W, c0.Y / c0.W, c0.Z / c0.W);
        var p1 = new Vector3(c1.X / c1.W, c1.Y / c1.W, c1.Z / c1.W);
        var p2 = new Vector3(c2.X / c2.W, c2.Y / c2.W, c2.Z / c2.W);
        float area = (p1.X - p0.X) * (p2.Y - p0.Y) - (p2.X - p0.X) * (p1.Y - p0.Y);
        if (area <= 0) { Culled++; return; }
        Drawn++;
        var s0 = new Vector2((p0.X + 1) / 2 * w, (1 - p0.Y) / 2 * h);
        var s1 = new Vector2((p1.X + 1) / 2 * w, (1 - p1.Y) / 2 * h);
        var s2 = new Vector2((p2.X + 1) / 2 * w, (1 - p2.Y) / 2 * h);
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(s0.X, MathF.Min(s1.X, s2.X))));
        int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(s0.X, MathF.Max(s1.X, s2.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(s0.Y, MathF.Min(s1.Y, s2.Y))));
        int y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(s0.Y, MathF.Max(s1.Y, s2.Y))));
        float sa = (s1.X - s0.X) * (s2.Y - s0.Y) - (s2.X - s0.X) * (s1.Y - s0.Y);
        if (MathF.Abs(sa) < 1e-8f) return;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float b1 = ((px - s0.X) * (s2.Y - s0.Y) - (s2.X - s0.X) * (py - s0.Y)) / sa;
                float b2 = ((s1.X - s0.X) * (py - s0.Y) - (px - s0.X) * (s1.Y - s0.Y)) / sa;
                float b0 = 1 - b1 - b2;
                if (b0 < 0 || b1 < 0 || b2 < 0) continue;
                float iw = b0 / c0.W + b1 / c1.W + b2 / c2.W;
                float q0 = b0 / c0.W / iw, q1 = b1 / c1.W / iw, q2 = b2 / c2.W / iw;
                float z = b0 * p0.Z + b1 * p1.Z + b2 * p2.Z;
                int idx = y * w + x;
                if (z >= _z[idx]) continue;
                var col = mat.color;
                if (tex?.Pixels != null)
                {
                    var uv = v0.uv * q0 + v1.uv * q1 + v2.uv * q2;
                    uv = uv * mat.mainTextureScale + mat.mainTextureOffset;
                    float fu = uv.X - MathF.Floor(uv.X), fv = uv.Y - MathF.Floor(uv.Y);
                    int tx = Math.Clamp((int)(fu * tex.width), 0, tex.width - 1), ty = Math.Clamp((int)(fv * tex.height), 0, tex.height - 1);
                    int ti = (ty * tex.width + tx) * 4;
                    var px2 = tex.Pixels;
                    if (px2[ti + 3] < 128) continue;
                    col = col * new Color(px2[ti] / 255f, px2[ti + 1] / 255f, px2[ti + 2] / 255f);
                }
                if (mat.lit)
                {
                    var n = Vector3.Normalize(v0.n * q0 + v1.n * q1 + v2.n * q2);
                    float d = 0.42f + 0.75f * MathF.Max(0, Vector3.Dot(n, L));
                    col = new Color(col.r * d, col.g * d, col.b * d);
                }
                _z[idx] = z;
                Rgba[idx * 4] = B(col.r); Rgba[idx * 4 + 1] = B(col.g); Rgba[idx * 4 + 2] = B(col.b);
            }
    }

    static Color Col(float r, float g, float b) => new(r, g, b);
    static byte B(float v) => (byte)Math.Clamp((int)(v * 255 + 0.5f), 0, 255);
}
