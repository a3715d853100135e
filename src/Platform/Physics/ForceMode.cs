namespace Stumpvale.Platform;

public enum ForceMode
{
    /// <summary>Applied over the next physics step: velocity change = force × step / mass.</summary>
    Force,
    /// <summary>Applied at once: velocity change = impulse / mass.</summary>
    Impulse,
    /// <summary>Like Force, ignoring mass.</summary>
    Acceleration,
    /// <summary>Like Impulse, ignoring mass.</summary>
    VelocityChange,
}
