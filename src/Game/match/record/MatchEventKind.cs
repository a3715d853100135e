namespace Stumpvale.Game.Match.Recording;

/// <summary>What a recorded event is. Touches, the time scale and the screen size come at the start of a frame; the
/// others are the match's operations, at the stage they were called.</summary>
public enum MatchEventKind : byte
{
    TouchBegan = 1,
    TouchMoved = 2,
    TouchEnded = 3,
    TouchCanceled = 4,
    /// <summary>The time scale the frame began with (<see cref="MatchEvent.X"/>), when it changed.</summary>
    TimeScale = 5,
    /// <summary>The screen's size (<see cref="MatchEvent.A"/> by <see cref="MatchEvent.B"/> pixels), when it changed.</summary>
    ScreenSize = 6,
    /// <summary>The pause (<see cref="MatchEvent.A"/> 1) or the resume (0).</summary>
    Pause = 7,
    /// <summary>A revival was taken (coins or a video: the match cannot tell them apart).</summary>
    Revive = 8,
    /// <summary>A control closed the match (the revival offer declined).</summary>
    CloseMatch = 9,
    /// <summary>The tutorial's control started the game.</summary>
    CloseTutorial = 10,
    /// <summary>Practice's wind control picked the wind of code <see cref="MatchEvent.A"/>.</summary>
    ChooseWind = 11,
    /// <summary>The player left the match (practice); the record ends here.</summary>
    Leave = 12,
}
