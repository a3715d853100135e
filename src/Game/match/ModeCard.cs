namespace Stumpvale.Game.Match;

/// <summary>The mode's card on the main menu: its title and the line under it.</summary>
public sealed record ModeCard(string Title, string Line);
