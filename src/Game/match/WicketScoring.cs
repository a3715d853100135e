namespace Stumpvale.Game.Match;

/// <summary>
/// What a wicket contact is worth while the runner is not yet home. A target contact scores
/// <see cref="TargetPoints"/> plus the streak and raises the streak; any other piece scores
/// <see cref="OtherPiecePoints"/> and leaves the streak alone.
/// </summary>
/// <param name="EveryPieceIsTarget">Every contact counts as a target contact (where only the target stands).</param>
/// <param name="ShowsStreak">A target contact shows the streak's "+n" pop-up.</param>
public sealed record WicketScoring(int TargetPoints, int OtherPiecePoints, bool EveryPieceIsTarget, bool ShowsStreak)
{
    /// <summary>Target stump 3 + streak with the streak pop-up, any other piece 1.</summary>
    public static readonly WicketScoring Standard = new(3, 1, false, true);

    /// <summary>Every contact 11 + streak, no pop-up.</summary>
    public static readonly WicketScoring SingleStump = new(11, 0, true, false);
}
