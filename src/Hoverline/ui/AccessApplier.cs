using Hoverline.bike;
using Hoverline.data;
using Hoverline.Engine.Core;
using Hoverline.game;
using Hoverline.track;

namespace Hoverline.ui;

/// <summary>
/// Puts the player's accessibility choices on the race as they change (the options open over a
/// paused race): the palette of the distance bar, the split line, the corner map, the enemy markers
/// and the hit arcs; the steady markers and arcs of reduced flashing; the strafe key that toggles.
/// </summary>
public sealed class AccessApplier : Component
{
    public Func<AccessSettings> settings = AccessSettings.Load;
    public TrackValues? trackValues;
    public Track? track;
    public RaceClockOverlay? timer;
    public Minimap? minimap;
    public EnemyMarkers? markers;
    public HitMarker? hits;
    public Pedal? strafe;

    AccessSettings? applied;

    /// <summary>The palette put on the race last.</summary>
    public HudPalette? palette { get; private set; }

    protected override void OnCreate() => Apply();

    protected override void OnUpdate() => Apply();

    void Apply()
    {
        var s = settings();
        if (s == applied) return;
        applied = s;
        if (trackValues != null) Paint(HudPalette.For(s.colourSafe, trackValues));
        if (markers != null) markers.reducedFlashing = s.reducedFlashing;
        if (hits != null) hits.reducedFlashing = s.reducedFlashing;
        if (strafe != null) strafe.toggles = s.toggleStrafe;
    }

    void Paint(HudPalette p)
    {
        palette = p;
        if (track != null)
        {
            var before = track.colorsSliderDistance;
            var bar = p.barColours;
            // The fill keeps its meaning through the change: on time stays on time.
            if (track.imageSliderDistanceFill is { } fill && before.Length >= 2)
                fill.color = fill.color == before[1] ? bar[1] : fill.color == before[0] ? bar[0] : fill.color;
            track.colorsSliderDistance = bar;
        }
        if (timer != null)
        {
            if (timer.textComparison is { } line)
                line.color = line.color == timer.splitLost ? p.splitLost : line.color == timer.splitGained ? p.splitGained : line.color;
            timer.splitGained = p.splitGained;
            timer.splitLost = p.splitLost;
        }
        if (minimap != null)
        {
            minimap.routeColor = p.mapRoute;
            minimap.riderColor = p.mapRider;
            minimap.ghostColor = p.mapGhost;
            minimap.enemyColor = p.mapEnemy;
        }
        if (markers != null)
        {
            markers.droneColor = p.drone;
            markers.turretColor = p.turret;
        }
        if (hits != null) hits.hitColor = p.hit;
    }
}
