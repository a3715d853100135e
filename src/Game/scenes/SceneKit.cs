using System.Numerics;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>Builders for 3D scene objects.</summary>
public static class SceneKit
{
    static Mesh? _cube, _sphere, _cylinder, _capsule, _plane, _quad;
    public static Mesh CubeMesh => _cube ??= MeshFactory.Cube();
    public static Mesh SphereMesh => _sphere ??= MeshFactory.Sphere();
    public static Mesh CylinderMesh => _cylinder ??= MeshFactory.Cylinder();
    public static Mesh CapsuleMesh => _capsule ??= MeshFactory.Capsule();
    public static Mesh PlaneMesh => _plane ??= MeshFactory.Plane();
    public static Mesh QuadMesh => _quad ??= MeshFactory.Quad();

    /// <summary>An object drawing a mesh with its own material.</summary>
    public static GameObject Shape(string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = position;
        go.transform.localScale = scale;
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshRenderer>().material = material;
        return go;
    }

    public static Material Mat(string name, Color color, Texture2D? texture = null, bool lit = true) =>
        new(name) { color = color, mainTexture = texture, lit = lit };
}
