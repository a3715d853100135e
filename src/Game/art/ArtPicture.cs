using Stumpvale.Platform;

namespace Stumpvale.Game.Art;

/// <summary>A picture the game draws in code, by a stable name.</summary>
public readonly record struct ArtPicture(string Name, Func<Texture2D> Make, ArtUse Use);
