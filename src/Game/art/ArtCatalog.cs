using Stumpvale.Platform;

namespace Stumpvale.Game.Art;

// The game's pictures, drawn in code at first use and cached. Until the full art lands these are flat colours.

public static class TrophyArt
{
    /// <summary>The cup of a trophy type: 1 bronze, 2 silver, 3 gold.</summary>
    public static Sprite Cup(int type) => new(Tex.Solid($"Cup_{type}", type switch { 1 => Color.FromBytes(205, 127, 50), 2 => Color.FromBytes(192, 192, 200), _ => Color.FromBytes(240, 200, 60) }));
    public static Sprite WorldCup => new(Tex.Solid("WorldCup", Color.FromBytes(250, 215, 80)));
}

public static class SplashArt
{
    /// <summary>The cricket picture behind the splash title.</summary>
    public static Sprite Background => new(Tex.Solid("SplashBg", Color.FromBytes(40, 110, 60)));
}
