namespace Hoverline.Engine.Core;

/// <summary>One world's clock; <see cref="Time"/> reads the current world's.</summary>
internal sealed class Clock
{
    public float scale = 1f;
    public float frameDelta;
    public float unscaledDeltaTime;
    public bool inPhysicsStep;
    public double time;
    public double realtimeSinceStartup;
    public long frameCount;
}
