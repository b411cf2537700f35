using Hoverline.Engine.Core;

namespace Hoverline.Engine.Animation;

/// <summary>One keyframed channel of a clip; <see cref="path"/> names the child ("" is the animator's own object, "a/b" walks down).</summary>
public sealed record ClipCurve(string path, ClipProperty property, Curve curve);
