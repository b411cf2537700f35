namespace Hoverline.terrain;

/// <summary>A finished worker result waiting for its main-thread callback.</summary>
#pragma warning disable IDE1006 // named as the game was designed
public readonly record struct threadInfo(Action<object?> callback, object? parameter);
#pragma warning restore IDE1006
