using System.Numerics;

namespace Stumpvale.Platform;

/// <summary>An RGBA colour with components 0 to 1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color red = new(1, 0, 0);
    public static readonly Color green = new(0, 1, 0);
    public static readonly Color blue = new(0, 0, 1);
    public static readonly Color yellow = new(1, 0.92f, 0.016f);
    public static readonly Color grey = new(0.5f, 0.5f, 0.5f);
    public static readonly Color gray = grey;

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From "#RRGGBB" or "#RRGGBBAA"; null when the text is not such a colour.</summary>
    public static Color? FromHex(string hex)
    {
        var h = hex.StartsWith('#') ? hex[1..] : hex;
        if ((h.Length != 6 && h.Length != 8) || !uint.TryParse(h, System.Globalization.NumberStyles.HexNumber, null, out var v)) return null;
        if (h.Length == 6) v = (v << 8) | 0xFF;
        return FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    }

    public Color WithAlpha(float alpha) => this with { a = alpha };
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
}

/// <summary>A picture in memory (RGBA8, rows top to bottom) or a file; the renderer uploads it on first use.</summary>
public sealed class Texture2D
{
    public string name;
    public int width { get; }
    public int height { get; }
    /// <summary>RGBA8 pixels, row 0 at the top; null for a texture loaded from a file.</summary>
    public byte[]? Pixels { get; }
    public string? FilePath { get; }
    /// <summary>Bumped when the pixels change so the renderer re-uploads.</summary>
    public int Version { get; private set; }
    public bool Repeat { get; set; } = true;

    public Texture2D(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Texture '{name}' needs {width * height * 4} bytes, got {rgba.Length}.");
        this.name = name; this.width = width; this.height = height; Pixels = rgba;
    }

    public Texture2D(string name, string filePath, int width = 0, int height = 0)
    {
        this.name = name; FilePath = filePath; this.width = width; this.height = height;
    }

    public void MarkChanged() => Version++;
    public override string ToString() => name;
}

/// <summary>A texture shown by an interface image.</summary>
public sealed class Sprite(Texture2D texture)
{
    public Texture2D texture { get; } = texture;
    public string name => texture.name;
}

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

/// <summary>The look of a surface: colour, main texture with offset and scale, lit or unlit.</summary>
public sealed class Material
{
    public string name;
    public Color color = Color.white;
    public Texture2D? mainTexture;
    public Vector2 mainTextureOffset;
    public Vector2 mainTextureScale = Vector2.One;
    /// <summary>Lit by the directional light; unlit surfaces show their colour as is (sky, crowd).</summary>
    public bool lit = true;
    public bool transparent;
    /// <summary>Drawn together with every other renderer whose instancing material looks the same but for its texture
    /// offset, whatever their meshes: one draw call for a crowd of repeated figures, each with its own place and
    /// flip-book frame, or for the limbs of one figure. Each is written into the shared call in its world place every
    /// frame, so it suits many small meshes, not one large one.</summary>
    public bool enableInstancing;

    public Material(string name) => this.name = name;

    /// <summary>A copy that can be changed without touching the original.</summary>
    public Material Clone(string? newName = null) => new(newName ?? name)
    {
        color = color, mainTexture = mainTexture, mainTextureOffset = mainTextureOffset,
        mainTextureScale = mainTextureScale, lit = lit, transparent = transparent, enableInstancing = enableInstancing,
    };

    public override string ToString() => name;
}
