namespace Stumpvale.Game.Match.Recording;

/// <summary>
/// How a match ended, as the game saw it: what a record claims and what its replay reached. <see cref="EndFrame"/>
/// is the frame the match was closed or left in; <see cref="ContactDigest"/> a CRC-32 over the ball's state at
/// every contact it began (its place and speed, bit for bit), so that two replays that agree on the score can still
/// be told apart.
/// </summary>
public readonly record struct MatchOutcome(int Score, int RunOuts, int Throws, int Misses, int Safes, int Revivals,
    MatchEnding End, int EndFrame, int Contacts, uint ContactDigest)
{
    /// <summary>What the board and the player see: the score, the run-outs and how and when it ended.</summary>
    public bool EndsAs(MatchOutcome other) =>
        Score == other.Score && RunOuts == other.RunOuts && End == other.End && EndFrame == other.EndFrame;

    public override string ToString() =>
        $"score {Score}, run-outs {RunOuts}, throws {Throws}, misses {Misses}, safes {Safes}, revivals {Revivals}, {(End == MatchEnding.GameOver ? "game over" : "left")} in frame {EndFrame}, {Contacts} contacts (digest {ContactDigest:x8})";
}
