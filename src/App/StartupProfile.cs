using Stumpvale.Game.Profile;
using Stumpvale.Game.Scenes;

namespace Stumpvale.App;

/// <summary>
/// A run that starts in another scene than the splash (--scene, --autoplay) gets the same first-run step the splash
/// would have made, before its first scene: otherwise the profile it builds carries no first-run flag and the next
/// ordinary start wipes it. The splash makes its own call as before; its flags make a second call change nothing.
/// </summary>
public static class StartupProfile
{
    public static void BeforeFirstScene(string firstScene)
    {
        if (firstScene != GameScenes.Splash) SplashScript.WriteFirstTimeValues();
    }
}
