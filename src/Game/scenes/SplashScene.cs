using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

public static class SplashScene
{
    public static void Build()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
    }
}
