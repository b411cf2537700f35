namespace Hoverline.Engine.Animation;

/// <summary>A named parameter of a controller and its starting value.</summary>
public sealed record AnimatorControllerParameter(string name, AnimatorParameterType type, float defaultFloat = 0f, int defaultInt = 0, bool defaultBool = false);
