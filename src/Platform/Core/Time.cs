namespace Stumpvale.Platform;

/// <summary>Game time, frame time, the fixed physics step and the global time scale.</summary>
public static class Time
{
    /// <summary>Length of one physics step in seconds.</summary>
    public const float FixedStep = 0.02f;

    internal static double GameTime;
    internal static double RealTime;
    internal static float FrameDelta;
    internal static float UnscaledDelta;
    internal static float Scale = 1f;
    internal static bool InFixedStep;

    /// <summary>Game seconds since the engine started; stops while the time scale is 0.</summary>
    public static float time => (float)GameTime;
    public static double timeAsDouble => GameTime;
    /// <summary>Game seconds of this frame (frame time × time scale); the physics step inside FixedUpdate.</summary>
    public static float deltaTime => InFixedStep ? FixedStep * Scale : FrameDelta;
    public static float unscaledDeltaTime => UnscaledDelta;
    public static float fixedDeltaTime => FixedStep;
    public static float realtimeSinceStartup => (float)RealTime;
    public static int frameCount => (int)Engine.Current.FrameCount;

    public static float timeScale
    {
        get => Scale;
        set => Scale = value < 0 ? 0 : value;
    }

    internal static void Reset()
    {
        GameTime = 0; RealTime = 0; FrameDelta = 0; UnscaledDelta = 0; Scale = 1f; InFixedStep = false;
    }
}
