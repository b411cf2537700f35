namespace Hoverline.Engine.Animation;

/// <summary>
/// Where an animator is: the state's name, its length in seconds and its normalised time (passes
/// of the clip so far: 2.25 is a quarter into the third pass of a looping clip).
/// </summary>
public readonly record struct AnimatorStateInfo(string name, float normalizedTime, float length, bool loop)
{
    public bool IsName(string stateName) => name == stateName;
}
