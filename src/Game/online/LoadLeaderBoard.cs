namespace Stumpvale.Game.Online;

/// <summary>Handler type of the leaderboard service's events.</summary>
public delegate void LoadLeaderBoard();
