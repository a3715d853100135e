namespace Stumpvale.Platform;

/// <summary>One picture of an ad and the line under it.</summary>
public sealed record AdSlide(Sprite? Picture, string Caption, Color Background);
