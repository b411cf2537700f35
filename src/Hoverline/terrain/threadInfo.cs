namespace Hoverline.terrain;

/// <summary>A finished worker result waiting for its main-thread callback; <c>id</c> numbers the requests of a run in the order they were made.</summary>
#pragma warning disable IDE1006 // named as the game was designed
public readonly record struct threadInfo(Action<object?> callback, object? parameter, long id = 0);
#pragma warning restore IDE1006
