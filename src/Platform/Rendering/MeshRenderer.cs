/*
 * Adds no members to Renderer, only a sealed type of it.
 */
namespace Stumpvale.Platform;

public sealed class MeshRenderer : Renderer { }
