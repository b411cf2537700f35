using Hoverline.Engine.Rendering;

namespace Hoverline.Engine.UI;

/// <summary>The tints a control shows in its states.</summary>
public readonly record struct ColorBlock(Color normal, Color highlighted, Color pressed, Color disabled);
