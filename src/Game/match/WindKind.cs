namespace Stumpvale.Game.Match;

public enum WindKind { Schedule, None, Fixed }
