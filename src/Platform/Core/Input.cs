using System.Numerics;

namespace Stumpvale.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>The keys the game reads; <see cref="Shift"/> is either shift key, read held (Shift and Tab goes back).</summary>
public enum KeyCode { None, Escape, Space, Return, Backspace, Left, Right, Up, Down, Tab, Delete, Home, End, F11, F12, PageUp, PageDown, F, Shift }

/// <summary>One finger (or the mouse as a finger): screen pixels with y growing upward.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, TouchPhase phase);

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

/// <summary>Touch 0, the back key and typed text, as the host read them for this frame.</summary>
public static class Input
{
    internal static InputFrame Frame { get => EngineContext.Current.Input; set => EngineContext.Current.Input = value; }

    public static int touchCount => Frame.Touch0.HasValue ? 1 : 0;

    /// <summary>Puts touch 0 of the frame about to run in place of the host's (a recorded match played back drives it).</summary>
    public static void SetTouchForNextFrame(Touch? touch) => Frame.Touch0 = touch;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || !Frame.Touch0.HasValue) throw new ArgumentOutOfRangeException(nameof(index), "Only touch 0 exists while a finger is down.");
        return Frame.Touch0.Value;
    }

    public static bool GetKeyDown(KeyCode key) => Frame.KeysDown.Contains(key);
    public static bool GetKey(KeyCode key) => Frame.KeysHeld.Contains(key);
    public static string inputString => Frame.TypedText;
    public static Vector2 pointerPosition => Frame.PointerPosition;
    /// <summary>The player pressed the pointer this frame (a real press, not one a program made).</summary>
    public static bool devicePressed => Frame.DevicePressed;
    /// <summary>Any key went down this frame.</summary>
    public static bool anyKeyDown => Frame.KeysDown.Count > 0;
}

/// <summary>Size of the drawing surface in pixels.</summary>
public static class Screen
{
    internal static int W { get => EngineContext.Current.ScreenWidth; set => EngineContext.Current.ScreenWidth = value; }
    internal static int H { get => EngineContext.Current.ScreenHeight; set => EngineContext.Current.ScreenHeight = value; }
    public static int width => W;
    public static int height => H;

    /// <summary>The size the game reads in the frames about to run, in place of the host's (a recorded match plays at
    /// the size it was played at, whatever the window's).</summary>
    public static void SetSizeForNextFrame(int width, int height)
    {
        W = Math.Max(1, width);
        H = Math.Max(1, height);
    }

    /// <summary>Full screen (borderless, over the whole monitor) rather than a window; the window host follows it each frame.</summary>
    public static bool fullScreen { get; set; }
}
