using Hoverline.Engine.Rendering;

namespace Hoverline.data;

/// <summary>
/// The colours that carry meaning on the race display and the level card's route map: on time or
/// behind, a split gained or lost, a drone or a turret, the enemies against the rider, the ghost and
/// the route, the route's start and finish. The colour-safe set tells every such pair apart by
/// lightness as well as hue (sky blue against dark orange, yellow against vermilion), so it reads
/// the same to a player who cannot tell red from green.
/// </summary>
public sealed record HudPalette
{
    public required Color onTime { get; init; }
    public required Color behind { get; init; }
    public required Color splitGained { get; init; }
    public required Color splitLost { get; init; }
    public required Color drone { get; init; }
    public required Color turret { get; init; }
    public required Color hit { get; init; }
    public required Color mapRoute { get; init; }
    public required Color mapRider { get; init; }
    public required Color mapGhost { get; init; }
    public required Color mapEnemy { get; init; }
    public required Color routeStart { get; init; }
    public required Color routeFinish { get; init; }

    /// <summary>The distance bar's fill colours in the track's order: on time, behind.</summary>
    public Color[] barColours => [onTime, behind];

    /// <summary>The game's own colours; the bar's come from the track's authored values.</summary>
    public static HudPalette Standard(Color[] bar) => new()
    {
        onTime = bar[0],
        behind = bar[1],
        splitGained = Color.green,
        splitLost = Color.red,
        drone = Color.FromHex("#E5534B"),
        turret = Color.FromHex("#F2A541"),
        hit = Color.FromHex("#E5534B"),
        mapRoute = Color.FromHex("#E8EEF5D0"),
        mapRider = Color.FromHex("#FFD447"),
        mapGhost = Color.FromHex("#7FE0FFD0"),
        mapEnemy = Color.FromHex("#FF5A4A"),
        routeStart = Color.FromHex("#3DDC84"),
        routeFinish = Color.FromHex("#FF5A5F"),
    };

    /// <summary>The colour-safe set: the bar's pair from the track's authored values, the rest its match.</summary>
    public static HudPalette ColourSafe(Color[] bar) => new()
    {
        onTime = bar[0],
        behind = bar[1],
        splitGained = bar[0],
        splitLost = bar[1],
        drone = Color.FromHex("#D55E00"),
        turret = Color.FromHex("#F0E442"),
        hit = Color.FromHex("#E06000"),
        mapRoute = Color.FromHex("#E8EEF5D0"),
        mapRider = Color.FromHex("#F0E442"),
        mapGhost = Color.FromHex("#8FD3FFD0"),
        mapEnemy = Color.FromHex("#D55E00"),
        routeStart = bar[0],
        routeFinish = bar[1],
    };

    public static HudPalette For(bool colourSafe, TrackValues track) =>
        colourSafe ? ColourSafe(track.colorsSliderDistanceSafe) : Standard(track.colorsSliderDistance);
}
