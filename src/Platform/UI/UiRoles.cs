namespace Stumpvale.Platform;

/// <summary>What an interactive widget takes part in; the router gives each part to the nearest widget that claims it.</summary>
[Flags]
public enum UiRoles
{
    None = 0,
    /// <summary>Presses and releases (a button, a slider).</summary>
    Press = 1,
    /// <summary>Moves past the drag threshold (a scroll view); it then takes the touch from a press elsewhere.</summary>
    Drag = 2,
    /// <summary>Keyboard focus, kept until a touch lands elsewhere (an input field, a slider).</summary>
    Focus = 4,
    /// <summary>The mouse wheel turned over it (a scroll view).</summary>
    Wheel = 8,
}
