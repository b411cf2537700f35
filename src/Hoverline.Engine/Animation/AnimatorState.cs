namespace Hoverline.Engine.Animation;

/// <summary>A named state that plays one clip at its own speed, or none: then it just waits and leaves the pose alone.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip)
    {
        this.name = name;
        this.clip = clip;
    }

    public string name { get; }
    public AnimationClip? clip { get; set; }
    public float speed { get; set; } = 1f;
    public List<AnimatorTransition> transitions { get; } = new();

    public AnimatorTransition AddTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        transitions.Add(t);
        return t;
    }

    public AnimatorTransition AddTransition(AnimatorState destination) => AddTransition(destination.name);

    public override string ToString() => name;
}
