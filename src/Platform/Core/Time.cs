namespace Stumpvale.Platform;

/// <summary>Game time, frame time, the fixed physics step and the global time scale, of the calling thread's game.</summary>
public static class Time
{
    /// <summary>Length of one physics step in seconds.</summary>
    public const float FixedStep = 0.02f;

    static EngineContext C => EngineContext.Current;

    internal static double GameTime { get => C.GameTime; set => C.GameTime = value; }
    internal static double RealTime { get => C.RealTime; set => C.RealTime = value; }
    internal static float FrameDelta { get => C.FrameDelta; set => C.FrameDelta = value; }
    internal static float UnscaledDelta { get => C.UnscaledDelta; set => C.UnscaledDelta = value; }
    internal static float Scale { get => C.Scale; set => C.Scale = value; }
    internal static bool InFixedStep { get => C.InFixedStep; set => C.InFixedStep = value; }

    /// <summary>Game seconds since the engine started; stops while the time scale is 0.</summary>
    public static float time => (float)C.GameTime;
    public static double timeAsDouble => C.GameTime;
    /// <summary>Game seconds of this frame (frame time × time scale); the physics step inside FixedUpdate.</summary>
    public static float deltaTime
    {
        get
        {
            var c = C;
            return c.InFixedStep ? FixedStep * c.Scale : c.FrameDelta;
        }
    }
    public static float unscaledDeltaTime => C.UnscaledDelta;
    public static float fixedDeltaTime => FixedStep;
    public static float realtimeSinceStartup => (float)C.RealTime;
    public static int frameCount => (int)Engine.Current.FrameCount;

    public static float timeScale
    {
        get => C.Scale;
        set => C.Scale = value < 0 ? 0 : value;
    }

    /// <summary>The time scale this frame began with: what its game time advanced by, whatever set the scale since.</summary>
    public static float frameTimeScale => C.FrameScale;

    internal static void Reset() => C.ResetClock();
}
