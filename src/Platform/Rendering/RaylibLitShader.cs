using System.Numerics;
using Rl = Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace Stumpvale.Platform;

/// <summary>
/// Our surface shaders: colour times the main texture with offset and scale, and in the lit one a directional light
/// plus ambient. Two programs rather than one with a switch: under a software renderer every pixel runs the whole
/// program, and the switch cost the unlit sky and crowd the lit one's work as well.
/// </summary>
internal sealed unsafe class RaylibLitShader : IDisposable
{
    const string VsLit = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 uvTransform; // xy: scale, zw: offset
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FsLit = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;    // the way the light shines
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse;
            float d = max(dot(normalize(fragNormal), -lightDir), 0.0);
            c.rgb *= ambient + lightColor * d;
            finalColor = c;
        }
        """;

    // Lit per corner: for faces whose corners share a normal, the same light as the per-pixel program gives.
    const string VsFaceted = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 uvTransform; // xy: scale, zw: offset
        uniform vec3 lightDir;    // the way the light shines
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec2 fragTexCoord;
        out vec3 fragLight;
        void main()
        {
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragLight = ambient + lightColor * max(dot(normalize(n), -lightDir), 0.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FsFaceted = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragLight;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse;
            c.rgb *= fragLight;
            finalColor = c;
        }
        """;

    const string VsUnlit = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform vec4 uvTransform; // xy: scale, zw: offset
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FsUnlit = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse;
        }
        """;

    sealed class Program
    {
        public Rl.Shader Shader;
        public Rl.Material Material;
        public int UvLoc, LightDirLoc = -1, LightColorLoc = -1, AmbientLoc = -1;
        public Vector4 LastUv = new(float.NaN);
    }

    readonly Program _lit, _faceted, _unlit;

    public RaylibLitShader()
    {
        _lit = LoadLit(VsLit, FsLit);
        _faceted = LoadLit(VsFaceted, FsFaceted);
        _unlit = Load(VsUnlit, FsUnlit);
    }

    static Program LoadLit(string vs, string fs)
    {
        var p = Load(vs, fs);
        p.LightDirLoc = Raylib.GetShaderLocation(p.Shader, "lightDir");
        p.LightColorLoc = Raylib.GetShaderLocation(p.Shader, "lightColor");
        p.AmbientLoc = Raylib.GetShaderLocation(p.Shader, "ambient");
        return p;
    }

    static Program Load(string vs, string fs)
    {
        var p = new Program { Shader = Raylib.LoadShaderFromMemory(vs, fs) };
        p.UvLoc = Raylib.GetShaderLocation(p.Shader, "uvTransform");
        p.Material = Raylib.LoadMaterialDefault();
        p.Material.Shader = p.Shader;
        return p;
    }

    static bool Compiled(Rl.Shader s) => s.Id != 0 && s.Id != Rl.Rlgl.GetShaderIdDefault();

    public bool IsValid => Compiled(_lit.Shader) && Compiled(_faceted.Shader) && Compiled(_unlit.Shader);

    public void SetLight(Vector3 dir, Vector3 color, Vector3 ambient)
    {
        foreach (var p in (ReadOnlySpan<Program>)[_lit, _faceted])
        {
            Raylib.SetShaderValue(p.Shader, p.LightDirLoc, dir, Rl.ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.LightColorLoc, color, Rl.ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.AmbientLoc, ambient, Rl.ShaderUniformDataType.Vec3);
        }
    }

    /// <summary>Sets up the program for a surface (unlit; lit per corner for a faceted mesh; else lit per pixel); the material to draw it with.</summary>
    public Rl.Material SetSurface(Rl.Texture2D tex, Rl.Color color, Vector2 uvScale, Vector2 uvOffset, bool lit, bool faceted = false)
    {
        var p = !lit ? _unlit : faceted ? _faceted : _lit;
        p.Material.Maps[(int)Rl.MaterialMapIndex.Albedo].Texture = tex;
        p.Material.Maps[(int)Rl.MaterialMapIndex.Albedo].Color = color;
        var uv = new Vector4(uvScale.X, uvScale.Y, uvOffset.X, uvOffset.Y);
        if (uv != p.LastUv) { Raylib.SetShaderValue(p.Shader, p.UvLoc, uv, Rl.ShaderUniformDataType.Vec4); p.LastUv = uv; }
        return p.Material;
    }

    public void Dispose()
    {
        // The materials' maps belong to raylib; unloading a material would also unload our shader and the default texture.
        foreach (var p in new[] { _lit, _faceted, _unlit })
        {
            Raylib.UnloadShader(p.Shader);
            Raylib.MemFree(p.Material.Maps);
        }
    }
}
