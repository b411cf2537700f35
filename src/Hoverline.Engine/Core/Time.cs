namespace Hoverline.Engine.Core;

/// <summary>The clock of the current world. Written only by <see cref="World.Tick"/>.</summary>
public static class Time
{
    /// <summary>Physics runs at a fixed 50 Hz whatever the frame rate.</summary>
    public const float fixedDeltaTime = 0.02f;

    /// <summary>A long stall (debugger, disk) must not make physics run dozens of catch-up steps.</summary>
    public const int maxPhysicsStepsPerFrame = 8;

    /// <summary>Frame times are clamped so a stall does not teleport everything.</summary>
    public const float maximumDeltaTime = 1f / 3f;

    static Clock clock => World.Current.clock;

    /// <summary>Scaled seconds of this frame (the fixed step while inside a physics step).</summary>
    public static float deltaTime
    {
        get
        {
            var c = clock;
            return c.inPhysicsStep ? fixedDeltaTime * (c.scale > 0 ? 1f : 0f) : c.frameDelta;
        }
    }

    /// <summary>Real seconds of this frame, ignoring the time scale.</summary>
    public static float unscaledDeltaTime => clock.unscaledDeltaTime;

    /// <summary>Scaled game time since the world started.</summary>
    public static double time => clock.time;

    /// <summary>Real seconds since the world started; keeps running while paused.</summary>
    public static double realtimeSinceStartup => clock.realtimeSinceStartup;

    /// <summary>Frames run since the world started.</summary>
    public static long frameCount => clock.frameCount;

    /// <summary>0 freezes scaled time, scaled waits and physics while frames keep coming.</summary>
    public static float timeScale
    {
        get => clock.scale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be 0 or more");
            clock.scale = value;
        }
    }
}
