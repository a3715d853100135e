using System.Numerics;
using Rl = Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace Stumpvale.Platform;

/// <summary>What renderers must share to be drawn in one call: every part of the look but the texture offset (and the
/// mesh), lit per corner or per pixel alike, and whether they are static scenery (drawn into the scenery's picture) or
/// drawn every frame.</summary>
internal readonly record struct InstanceLook(Texture2D? Texture, Color Color, bool Lit, Vector2 UvScale, bool Faceted, bool Static);
