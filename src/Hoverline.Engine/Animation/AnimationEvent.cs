namespace Hoverline.Engine.Animation;

/// <summary>
/// A call at a clip time: the method <see cref="functionName"/> of a component on the animator's
/// object, with no argument or with the one its signature takes (float, int, string or this event).
/// </summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float time, string functionName)
    {
        if (string.IsNullOrEmpty(functionName)) throw new ArgumentException("an animation event needs a function name", nameof(functionName));
        this.time = time;
        this.functionName = functionName;
    }

    public float time { get; }
    public string functionName { get; }
    public float floatParameter { get; init; }
    public int intParameter { get; init; }
    public string stringParameter { get; init; } = "";

    public override string ToString() => $"{functionName}@{time}";
}
