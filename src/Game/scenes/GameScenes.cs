using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>The game's scenes by name; the splash is the first.</summary>
public static class GameScenes
{
    public const string Splash = "01_SplashScreen";
    public const string MainMenu = "02_MainMenuScreen";
    public const string Match = "03_GameScreen";

    public static readonly string[] All = [Splash, MainMenu, Match];

    public static void Register(Engine engine)
    {
        engine.RegisterScene(Splash, SplashScene.Build);
        engine.RegisterScene(MainMenu, () => MainMenuScene.Build());
        engine.RegisterScene(Match, MatchScene.Build);
    }
}
