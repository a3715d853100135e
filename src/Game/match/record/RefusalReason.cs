namespace Stumpvale.Game.Match.Recording;

/// <summary>Why a record is not accepted.</summary>
public enum RefusalReason
{
    /// <summary>The bytes are not a match record at all.</summary>
    NotARecord,
    /// <summary>A newer game wrote it, in a format this build cannot read.</summary>
    NewerFormat,
    /// <summary>It was played by other match rules than this build plays.</summary>
    OtherRules,
    /// <summary>Its checksum or its content is wrong: it was changed or damaged.</summary>
    Damaged,
    /// <summary>It ends before its own content does.</summary>
    Truncated,
    /// <summary>It is longer than any match this game lets a player play.</summary>
    TooLong,
    /// <summary>Its mode is not one of the game's.</summary>
    UnknownMode,
    /// <summary>A daily challenge of a day that has not come yet.</summary>
    DayNotCome,
    /// <summary>Times that go backwards, or frame times no clock gives.</summary>
    TimeBackwards,
    /// <summary>Input no person could make.</summary>
    ImpossibleInput,
    /// <summary>Fewer seconds than its attempts take.</summary>
    TooShort,
    /// <summary>Its draws run out, or hold values the match cannot draw.</summary>
    DrawsDoNotFit,
    /// <summary>Played again, it does not end the way it claims.</summary>
    Mismatch,
}
