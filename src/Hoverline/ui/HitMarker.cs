using System.Numerics;
using Hoverline.bike;
using Hoverline.enemies;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.UI;
using Hoverline.terrain;
using Hoverline.effects;

namespace Hoverline.ui;

/// <summary>
/// Shows where a hit came from: when the bike loses hit points to a turret's beam or to a burst
/// close by, a red arc around the middle of the view, on the side the hit came from (up is ahead),
/// brighter the harder the hit, fading within a second. A beam held on the bike keeps its arc lit.
/// </summary>
public sealed class HitMarker : Graphic
{
    public readonly record struct Mark(float angle, float strength, double at);

    public BikeCondition? condition;
    public Transform? bike;
    /// <summary>The view the bearing is taken from; the bike's heading without one.</summary>
    public Transform? view;
    public ObjectPool? explosions, turrets;
    /// <summary>Seconds a mark takes to fade out.</summary>
    public float fadeSeconds = 0.9f;
    /// <summary>A burst this close (metres) that went off this recently (seconds) is what hit the bike.</summary>
    public float burstReach = 80f, burstRecent = 0.25f;
    /// <summary>The loss of this share of the bike's hit points lights a mark fully.</summary>
    public float fullAtShare = 0.2f;
    /// <summary>The arc's radius as a share of the view's smaller side, and its half-width in degrees.</summary>
    public float radiusShare = 0.17f, halfArcDegrees = 24f;

    /// <summary>The arcs' colour: the palette's.</summary>
    public Color hitColor = UiTheme.danger;
    /// <summary>Arcs that come in dim and steady and fade out evenly, however hard the hit, instead of flashing up.</summary>
    public bool reducedFlashing;
    /// <summary>The most opacity an arc reaches with <see cref="reducedFlashing"/>.</summary>
    public float steadyAlpha = 0.45f;

    readonly List<Mark> marks = new();
    readonly List<Turret> turretList = new();
    readonly List<Explosion> explosionList = new();
    int turretsSeen = -1, explosionsSeen = -1;
    float lastHitpoints = float.NaN;

    /// <summary>The marks lit now, oldest first.</summary>
    public IReadOnlyList<Mark> shown => marks;

    protected override void OnCreate()
    {
        base.OnCreate();
        raycastTarget = false;
    }

    protected override void OnLateUpdate()
    {
        marks.RemoveAll(m => Time.time - m.at > fadeSeconds);
        if (condition == null || bike == null) return;
        float hp = condition.bikeHitpoints;
        float lost = float.IsNaN(lastHitpoints) ? 0 : lastHitpoints - hp;
        lastHitpoints = hp;
        if (lost <= 0 || !bike.gameObject.activeInHierarchy) return;
        float full = MathF.Max(1, (condition.bikeData?.hitpoints ?? 1000) * fullAtShare);
        float strength = Math.Clamp(lost / full, 0.35f, 1f);
        Refresh();
        var forward = (view ?? bike).forward;
        foreach (var t in turretList)
            if (t.gameObject.activeInHierarchy && t.beamShown) Add(DirectionArrow.Bearing(bike.position, t.transform.position, forward), strength);
        foreach (var e in explosionList)
            if (e.gameObject.activeInHierarchy && Time.time - e.detonatedAt <= burstRecent && Vector3.Distance(e.transform.position, bike.position) <= burstReach)
                Add(DirectionArrow.Bearing(bike.position, e.transform.position, forward), strength);
    }

    void Refresh()
    {
        if (turrets != null && turrets.pool.Count != turretsSeen)
        {
            turretsSeen = turrets.pool.Count;
            turretList.Clear();
            foreach (var o in turrets.pool) if (o.GetComponentInChildren<Turret>(true) is { } t) turretList.Add(t);
        }
        if (explosions != null && explosions.pool.Count != explosionsSeen)
        {
            explosionsSeen = explosions.pool.Count;
            explosionList.Clear();
            foreach (var o in explosions.pool) if (o.GetComponent<Explosion>() is { } e) explosionList.Add(e);
        }
    }

    // A source still hitting from about the same side lights its mark again rather than adding one.
    void Add(float angle, float strength)
    {
        for (int i = 0; i < marks.Count; i++)
        {
            float apart = MathF.Abs(MathF.IEEERemainder(marks[i].angle - angle, MathF.Tau));
            if (apart < halfArcDegrees * MathF.PI / 180f)
            {
                marks[i] = new Mark(angle, MathF.Max(strength, marks[i].strength * Fade(marks[i])), Time.time);
                return;
            }
        }
        marks.Add(new Mark(angle, strength, Time.time));
    }

    float Fade(in Mark m) => Math.Clamp(1 - (float)(Time.time - m.at) / fadeSeconds, 0, 1);

    protected override void Paint(IUiPainter painter, Rect rect, float scale, float groupAlpha)
    {
        // Never over the pause or wreck overlay.
        if (marks.Count == 0 || Time.timeScale <= 0 || BikeCondition.hasDestroyed) return;
        const int steps = 10;
        Span<Vector2> band = stackalloc Vector2[2 * (steps + 1)];
        Span<Vector2> tip = stackalloc Vector2[ScreenShapes.Wedge.Length];
        float radius = MathF.Min(rect.width, rect.height) * radiusShare;
        float thick = 15 * scale;
        float half = halfArcDegrees * MathF.PI / 180f;
        var c = rect.center;
        foreach (var m in marks)
        {
            float f = Fade(m);
            float a = groupAlpha * (reducedFlashing ? steadyAlpha * f : m.strength * f * f);
            if (a <= 0.01f) continue;
            // An arc band: the outer edge one way, the inner edge back.
            for (int i = 0; i <= steps; i++)
            {
                float t = m.angle - half + 2 * half * i / steps;
                var dir = new Vector2(MathF.Sin(t), MathF.Cos(t));
                // Thinner towards its ends.
                float w = thick * (0.45f + 0.55f * MathF.Sin(MathF.PI * i / steps));
                band[i] = c + dir * (radius + w / 2);
                band[band.Length - 1 - i] = c + dir * (radius - w / 2);
            }
            ScreenShapes.FillPolygon(painter, band, hitColor with { a = 0.9f * a }, scale);
            var outward = new Vector2(MathF.Sin(m.angle), MathF.Cos(m.angle));
            ScreenShapes.FillPolygon(painter, ScreenShapes.Place(ScreenShapes.Wedge, c + outward * (radius + thick * 1.6f), thick, m.angle, tip), hitColor with { a = a }, scale);
        }
    }
}
