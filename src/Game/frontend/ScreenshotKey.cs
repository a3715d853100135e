using Stumpvale.Platform;

namespace Stumpvale.Game.Frontend;

/// <summary>The desktop's screenshot key (F12) takes the dated capture.</summary>
public sealed class ScreenshotKey : Component
{
    public Test? Capture;

    protected override void Update()
    {
        if (Capture != null && Input.GetKeyDown(KeyCode.F12)) Capture.Screenshot();
    }
}
