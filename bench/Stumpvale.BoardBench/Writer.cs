namespace Stumpvale.BoardBench;

/// <summary>One writer's way of running a score transaction: true when it committed.</summary>
delegate Task<bool> Writer(ScoreTransaction transaction);
