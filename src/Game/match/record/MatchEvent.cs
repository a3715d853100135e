namespace Stumpvale.Game.Match.Recording;

/// <summary>One recorded event: a frame (counted from the match's first, 0), what it was, where in the frame, and
/// its values (a touch's screen point in <see cref="X"/>, <see cref="Y"/>; whole numbers in <see cref="A"/>,
/// <see cref="B"/>).</summary>
public readonly record struct MatchEvent(int Frame, MatchEventKind Kind, OpStage Stage, float X = 0, float Y = 0, int A = 0, int B = 0)
{
    public bool IsTouch => Kind is MatchEventKind.TouchBegan or MatchEventKind.TouchMoved or MatchEventKind.TouchEnded or MatchEventKind.TouchCanceled;
}
