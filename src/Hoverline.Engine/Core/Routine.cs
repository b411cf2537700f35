using System.Collections;

namespace Hoverline.Engine.Core;

/// <summary>Wait for this many seconds of scaled game time; frozen while the time scale is 0.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float seconds { get; } = seconds;
}

/// <summary>Wait for this many seconds of real time; runs on while the game is paused.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float seconds { get; } = seconds;
}

/// <summary>Wait until the condition holds; checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> condition { get; } = condition;
}

/// <summary>Wait until the next physics step has run.</summary>
public sealed class WaitPhysicsStep
{
    public static readonly WaitPhysicsStep instance = new();
}

/// <summary>
/// A running routine owned by a component. Yield <c>null</c> to wait one frame, a
/// <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/>, <see cref="WaitUntil"/>, another routine or
/// an <see cref="IEnumerator"/> (run to its end first).
/// </summary>
public sealed class Routine
{
    readonly Stack<IEnumerator> stack = new();
    double resumeGameTime = double.NegativeInfinity;
    double resumeRealTime = double.NegativeInfinity;
    Func<bool>? until;
    Routine? waitingFor;
    long lastStepFrame = -1;
    internal bool waitPhysics;

    internal Routine(Component owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Push(body);
    }

    public Component owner { get; }
    public bool isRunning { get; private set; } = true;

    public void Stop()
    {
        if (!isRunning) return;
        Finish();
        owner.routines?.Remove(this);
    }

    internal void Finish()
    {
        isRunning = false;
        stack.Clear();
        until = null;
        waitingFor = null;
    }

    /// <summary>Called once per frame by the world; resumes when the current wait is over.</summary>
    internal void Tick()
    {
        if (!isRunning || lastStepFrame == Time.frameCount) return;
        if (waitPhysics) return;
        if (Time.time < resumeGameTime) return;
        if (Time.realtimeSinceStartup < resumeRealTime) return;
        if (until != null && !until()) return;
        if (waitingFor != null && waitingFor.isRunning) return;
        Advance();
    }

    internal void ShiftGameTime(double by)
    {
        if (double.IsFinite(resumeGameTime)) resumeGameTime += by;
    }

    internal void PhysicsStepped()
    {
        if (!waitPhysics) return;
        waitPhysics = false;
    }

    internal void Advance()
    {
        lastStepFrame = Time.frameCount;
        resumeGameTime = double.NegativeInfinity;
        resumeRealTime = double.NegativeInfinity;
        until = null;
        waitingFor = null;
        while (isRunning && stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"routine of {owner} failed: {e.GetType().Name}: {e.Message}");
                Stop();
                return;
            }
            if (!isRunning) return;
            if (!more)
            {
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitSeconds w:
                    resumeGameTime = Time.time + w.seconds;
                    return;
                case WaitRealSeconds w:
                    resumeRealTime = Time.realtimeSinceStartup + w.seconds;
                    return;
                case WaitUntil w:
                    if (w.condition()) continue;
                    until = w.condition;
                    return;
                case WaitPhysicsStep:
                    waitPhysics = true;
                    return;
                case Routine r:
                    if (!r.isRunning) continue;
                    waitingFor = r;
                    return;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                default:
                    // Any other value waits one frame.
                    return;
            }
        }
        if (stack.Count == 0) Stop();
    }
}
