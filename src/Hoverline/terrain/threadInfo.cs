namespace Hoverline.terrain;

/// <summary>A finished worker result waiting for its main-thread callback.</summary>
public readonly record struct threadInfo(Action<object?> callback, object? parameter);
