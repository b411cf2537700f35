using Hoverline.Engine.Services;

namespace Hoverline.data;

/// <summary>The game's name where the engine writes one: the data folder, its lock, the lines on stderr, the window.</summary>
public static class GameIdentity
{
    public static readonly AppIdentity value = new(folderName: "hoverline", displayName: "Hoverline", logPrefix: "hoverline: ");
}
