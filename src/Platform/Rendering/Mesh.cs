using System.Numerics;

namespace Stumpvale.Platform;

/// <summary>Triangles with normals and texture coordinates (counter-clockwise front faces).</summary>
public sealed class Mesh
{
    public string name = "Mesh";
    public Vector3[] vertices = [];
    public Vector3[] normals = [];
    public Vector2[] uv = [];
    public ushort[] triangles = [];
    public int Version { get; private set; }
    public void MarkChanged() => Version++;

    Vector3 _centre;
    float _radius;
    int _boundsOf = -1;
    bool _faceted;
    int _facetedOf = -1;

    /// <summary>Every triangle has one normal at all three corners (a plane, a box): its light is the same across each
    /// face, so it can be worked out at the corners instead of at every pixel.</summary>
    internal bool IsFaceted
    {
        get
        {
            if (_facetedOf != Version)
            {
                bool flat = normals.Length == vertices.Length && triangles.Length > 0;
                for (int i = 0; flat && i + 2 < triangles.Length; i += 3)
                {
                    var n = normals[triangles[i]];
                    flat = normals[triangles[i + 1]] == n && normals[triangles[i + 2]] == n;
                }
                _faceted = flat;
                _facetedOf = Version;
            }
            return _faceted;
        }
    }

    /// <summary>A sphere round every vertex, in the mesh's own space (drawing leaves out what lies wholly out of view).</summary>
    internal void GetBounds(out Vector3 centre, out float radius)
    {
        if (_boundsOf != Version)
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            _centre = vertices.Length == 0 ? Vector3.Zero : (min + max) / 2;
            float r2 = 0;
            foreach (var v in vertices) r2 = MathF.Max(r2, Vector3.DistanceSquared(v, _centre));
            _radius = MathF.Sqrt(r2);
            _boundsOf = Version;
        }
        centre = _centre;
        radius = _radius;
    }
}
