namespace Stumpvale.Platform;

/// <summary>A move to another state: by a trigger, or while a boolean parameter has a value.</summary>
public sealed class AnimatorTransition
{
    /// <summary>Null: from any state.</summary>
    public string? From;
    public required string To;
    public string? Trigger;
    public string? BoolParameter;
    public bool BoolValue = true;
}
