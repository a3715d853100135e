using System.Numerics;

namespace Stumpvale.Platform;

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
