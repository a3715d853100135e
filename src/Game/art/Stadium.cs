using System.Numerics;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;

namespace Stumpvale.Game.Art;

/// <summary>The ground, pitch, boundary, stands and crowd around a wicket at the world origin; the far wicket at z = 20.12.</summary>
public static class Stadium
{
    public sealed record Parts(IReadOnlyList<MeshRenderer> Crowds, Vector2 CrowdSheet);

    public static IEnumerable<(string Name, Func<Texture2D> Make)> Textures() { yield break; }

    public static Parts Build()
    {
        var grass = SceneKit.Mat("Grass", Color.FromBytes(70, 140, 60));
        SceneKit.Shape("Ground", SceneKit.PlaneMesh, grass, new Vector3(0, 0, 10), new Vector3(160, 1, 160));
        return new Parts([], new Vector2(4, 2));
    }
}
