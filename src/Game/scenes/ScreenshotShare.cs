using Stumpvale.Game.Frontend;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>The scene object "ScreenshotShare": the screenshot share and the screenshot key that calls it.</summary>
public static class ScreenshotShare
{
    public const string Name = "ScreenshotShare";

    public static Test Build()
    {
        var go = new GameObject(Name);
        var capture = go.AddComponent<Test>();
        go.AddComponent<ScreenshotKey>().Capture = capture;
        return capture;
    }
}
