namespace Hoverline.Engine.Animation;

/// <summary>
/// Parameters, states and transitions shared by every animator that uses it (one asset, many
/// riders). The first state added is the default unless <see cref="defaultState"/> is set.
/// Transitions from any state are checked before the current state's own.
/// </summary>
public sealed class AnimatorController
{
    readonly List<AnimatorState> stateList = new();
    readonly List<AnimatorControllerParameter> parameterList = new();
    string? defaultName;

    public AnimatorController(string name = "controller") => this.name = name;

    public string name { get; }
    public IReadOnlyList<AnimatorState> states => stateList;
    public IReadOnlyList<AnimatorControllerParameter> parameters => parameterList;
    public List<AnimatorTransition> anyStateTransitions { get; } = new();

    public AnimatorState? defaultState
    {
        get => defaultName != null ? FindState(defaultName) : stateList.Count > 0 ? stateList[0] : null;
        set => defaultName = value?.name;
    }

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        if (FindState(name) != null) throw new ArgumentException($"state '{name}' already exists in '{this.name}'", nameof(name));
        var s = new AnimatorState(name, clip);
        stateList.Add(s);
        return s;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in stateList) if (s.name == name) return s;
        return null;
    }

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        if (parameterList.Exists(p => p.name == name)) throw new ArgumentException($"parameter '{name}' already exists in '{this.name}'", nameof(name));
        parameterList.Add(new AnimatorControllerParameter(name, type, defaultValue, (int)defaultValue, defaultValue != 0));
        return this;
    }

    public AnimatorTransition AddAnyStateTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        anyStateTransitions.Add(t);
        return t;
    }
}
