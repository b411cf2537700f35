/*
 * Holds one parameter test that a transition needs to pass.
 */
namespace Hoverline.Engine.Animation;

public readonly record struct AnimatorCondition(string parameter, ConditionMode mode, float threshold = 0f);
