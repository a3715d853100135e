using Stumpvale.Game.Scenes;
using Stumpvale.Platform;

namespace Stumpvale.App;

public static class Program
{
    public static int Main(string[] args)
    {
        using var host = new HeadlessHost(GameScenes.Register);
        host.LoadScene(GameScenes.Splash);
        host.Step(60);
        Console.WriteLine($"ran {host.Engine.FrameCount} frames");
        return 0;
    }
}
