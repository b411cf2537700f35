namespace Hoverline.Engine.Animation;

/// <summary>
/// A way from one state to another: taken when every condition holds and, with an exit time, once
/// the source state's normalised time reaches it. Triggers it tests are used up when it is taken.
/// <see cref="duration"/> cross-fades over that many seconds.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(string destination) => this.destination = destination;

    public string destination { get; }
    public List<AnimatorCondition> conditions { get; } = new();
    public bool hasExitTime { get; set; }
    /// <summary>Normalised time of the source state (below 1: that point of every loop).</summary>
    public float exitTime { get; set; } = 1f;
    public float duration { get; set; }
    /// <summary>
    /// For transitions from any state: whether it may restart the state it leads to. On by default,
    /// so a trigger fired again replays the state instead of lingering; turn it off for bool conditions.
    /// </summary>
    public bool canTransitionToSelf { get; set; } = true;
    /// <summary>Normalised time the destination starts at.</summary>
    public float offset { get; set; }

    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition If(string parameter) => When(parameter, ConditionMode.If);
    public AnimatorTransition IfNot(string parameter) => When(parameter, ConditionMode.IfNot);
    public AnimatorTransition Greater(string parameter, float threshold) => When(parameter, ConditionMode.Greater, threshold);
    public AnimatorTransition Less(string parameter, float threshold) => When(parameter, ConditionMode.Less, threshold);

    public AnimatorTransition ExitTime(float normalizedTime)
    {
        hasExitTime = true;
        exitTime = normalizedTime;
        return this;
    }

    public AnimatorTransition Fade(float seconds)
    {
        duration = MathF.Max(0, seconds);
        return this;
    }

    public override string ToString() => "→ " + destination;
}
