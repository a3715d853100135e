using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Game.Frontend;

/// <summary>F11 switches between the window and full screen, as the settings screen does, and it is remembered.</summary>
public sealed class FullScreenKey : Component
{
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.F11)) PlayerSettings.FullScreen = !PlayerSettings.FullScreen;
    }
}
