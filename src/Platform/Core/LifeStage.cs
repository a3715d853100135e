namespace Stumpvale.Platform;

/// <summary>Where a component is in its life. Moves forward only.</summary>
public enum LifeStage
{
    /// <summary>Attached; <see cref="Component.Awake"/> has not run yet (its object was never active).</summary>
    Attached,
    /// <summary>Awake has run.</summary>
    Awake,
    /// <summary>Start has run; the component takes part in updates.</summary>
    Started,
    /// <summary>Destroyed: no hook runs again.</summary>
    Destroyed,
}
