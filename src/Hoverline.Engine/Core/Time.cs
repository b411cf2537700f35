namespace Hoverline.Engine.Core;

/// <summary>The clock every component reads. Written only by <see cref="World.Tick"/>.</summary>
public static class Time
{
    /// <summary>Physics runs at a fixed 50 Hz whatever the frame rate.</summary>
    public const float fixedDeltaTime = 0.02f;

    /// <summary>A long stall (debugger, disk) must not make physics run dozens of catch-up steps.</summary>
    public const int maxPhysicsStepsPerFrame = 8;

    /// <summary>Frame times are clamped so a stall does not teleport everything.</summary>
    public const float maximumDeltaTime = 1f / 3f;

    static float scale = 1f;
    internal static float frameDelta;
    internal static bool inPhysicsStep;

    /// <summary>Scaled seconds of this frame (the fixed step while inside a physics step).</summary>
    public static float deltaTime => inPhysicsStep ? fixedDeltaTime * (scale > 0 ? 1f : 0f) : frameDelta;

    /// <summary>Real seconds of this frame, ignoring the time scale.</summary>
    public static float unscaledDeltaTime { get; internal set; }

    /// <summary>Scaled game time since the world started.</summary>
    public static double time { get; internal set; }

    /// <summary>Real seconds since the world started; keeps running while paused.</summary>
    public static double realtimeSinceStartup { get; internal set; }

    /// <summary>Frames run since the world started.</summary>
    public static long frameCount { get; internal set; }

    /// <summary>0 freezes scaled time, scaled waits and physics while frames keep coming.</summary>
    public static float timeScale
    {
        get => scale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be 0 or more");
            scale = value;
        }
    }

    internal static void Reset()
    {
        scale = 1f;
        frameDelta = 0;
        inPhysicsStep = false;
        unscaledDeltaTime = 0;
        time = 0;
        realtimeSinceStartup = 0;
        frameCount = 0;
    }
}
