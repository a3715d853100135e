using System.Numerics;

namespace Stumpvale.Platform;

/// <summary>What the host read this frame. Hosts write it before the frame runs.</summary>
public sealed class InputFrame
{
    public Touch? Touch0;
    public readonly HashSet<KeyCode> KeysDown = new();
    public readonly HashSet<KeyCode> KeysHeld = new();
    /// <summary>Text typed this frame, for input fields.</summary>
    public string TypedText = "";
    /// <summary>Pointer position (screen pixels, y up) even without a press; for hover.</summary>
    public Vector2 PointerPosition;
    /// <summary>The player pressed the pointer this frame, even while a program drives touch 0 (a demonstration).</summary>
    public bool DevicePressed;
    /// <summary>Notches the mouse wheel turned this frame; positive away from the player (scroll up).</summary>
    public float WheelDelta;

    public void ClearTransient()
    {
        KeysDown.Clear();
        TypedText = "";
        DevicePressed = false;
        WheelDelta = 0;
    }
}
