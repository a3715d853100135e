using System.Numerics;

namespace Stumpvale.Game.Match;

/// <summary>Where the bot's fingers go: the host turns these into touch 0 of the next frame.</summary>
public interface ITouchInput
{
    void Press(Vector2 screen);
    void MoveTo(Vector2 screen);
    void Release(Vector2 screen);
}
