namespace Stumpvale.Game.Art;

// The game's pictures are drawn in code at first use and cached, one file per kind:
// BallDesigns, StumpDesigns, BatsmanArt, BatsmanRig, Stadium, TrophyArt, UiIcons, SplashArt.
