namespace Stumpvale.Platform;

/// <summary>What a house ad shows: a headline over a run of pictures, with a sound track.</summary>
public sealed record AdCreative(string Name, string Headline, IReadOnlyList<AdSlide> Slides, AudioClip? Sound, Color Accent);
