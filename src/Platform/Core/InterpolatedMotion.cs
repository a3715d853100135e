namespace Stumpvale.Platform;

/// <summary>
/// Draws its object between its poses around the last physics step, as rigid bodies are drawn: for an object that
/// game code moves in FixedUpdate (the match camera's drift), which would otherwise be drawn in steps at the
/// physics rate. Moves made outside the fixed steps are drawn as they are.
/// </summary>
public sealed class InterpolatedMotion : Component
{
    internal override bool WantsUpdate => false;
}
