namespace Hoverline.Engine.Services;

/// <summary>The kind of value kept under a preference key.</summary>
public enum PreferenceKind { Int, Float, String }
