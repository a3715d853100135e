namespace Stumpvale.Game;

/// <summary>Where the game's asset files are: next to the executable, under assets/.</summary>
public static class GameAssets
{
    public static string Root => Path.Combine(AppContext.BaseDirectory, "assets");
    public static string PathOf(params string[] parts) => Path.Combine([Root, .. parts]);
}
