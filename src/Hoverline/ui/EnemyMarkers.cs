using System.Numerics;
using Hoverline.enemies;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.UI;
using Hoverline.game;
using Hoverline.terrain;

namespace Hoverline.ui;

/// <summary>
/// Marks every enemy that is after the bike: a drone that has detected it, a turret rising or
/// aiming at it. One in view gets a wedge over it; one out of view a wedge on the screen's edge
/// in its direction. Each says what it is and how far ("DRONE", "420 m"); a turret locked on
/// turns red and pulses. The nearest few are shown.
/// </summary>
public sealed class EnemyMarkers : Graphic
{
    public enum Kind { Drone, Turret }

    public readonly record struct Threat(Vector3 position, Kind kind, bool urgent, float distance);

    public ObjectPool? drones, turrets;
    public Transform? bike;
    public Camera? view;
    /// <summary>At most this many markers, the nearest first.</summary>
    public int maxShown = 6;
    /// <summary>Reference pixels between a marker and the screen's edge.</summary>
    public float edgeInset = 64f;
    /// <summary>Metres over an enemy's root its marker points at.</summary>
    public float aimHeight = 3f;

    /// <summary>A drone's (and a locked-on turret's) colour and a turret's: the palette's.</summary>
    public Color droneColor = UiTheme.danger, turretColor = UiTheme.warning;
    /// <summary>A locked-on turret's marker holds steady instead of pulsing.</summary>
    public bool reducedFlashing;

    readonly List<Threat> threats = new();
    readonly PooledEnemies enemies = new();

    /// <summary>The threats marked this frame, nearest first.</summary>
    public IReadOnlyList<Threat> shown => threats;

    protected override void OnCreate()
    {
        base.OnCreate();
        raycastTarget = false;
    }

    protected override void OnLateUpdate()
    {
        threats.Clear();
        if (bike == null || !bike.gameObject.activeInHierarchy || Time.timeScale <= 0) return;
        enemies.Refresh(drones, turrets);
        var at = bike.position;
        foreach (var d in enemies.drones)
            if (d.gameObject.activeInHierarchy && d.isChasing) threats.Add(new(d.transform.position, Kind.Drone, false, Vector3.Distance(at, d.transform.position)));
        foreach (var t in enemies.turrets)
            if (t.gameObject.activeInHierarchy && t.isAlerted) threats.Add(new(t.transform.position, Kind.Turret, t.isLockedOn || t.beamShown, Vector3.Distance(at, t.transform.position)));
        threats.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        if (threats.Count > maxShown) threats.RemoveRange(maxShown, threats.Count - maxShown);
    }

    /// <summary>
    /// Where the marker of a point seen at <paramref name="screen"/> (pixels, z the depth in front of
    /// the camera) goes on <paramref name="rect"/> kept <paramref name="inset"/> pixels from its edges:
    /// over the point when it is in view, else on the inset edge towards it; and the marker's
    /// angle, radians clockwise from up, pointing at the point.
    /// </summary>
    public static (Vector2 at, bool inView, float angle) Place(Vector3 screen, Rect rect, float inset)
    {
        var inner = new Rect(rect.x + inset, rect.y + inset, MathF.Max(1, rect.width - 2 * inset), MathF.Max(1, rect.height - 2 * inset));
        var p = new Vector2(screen.X, screen.Y);
        if (screen.Z > 0 && inner.Contains(p)) return (p, true, MathF.PI);
        var c = inner.center;
        var d = p - c;
        // Behind the camera the projection is mirrored through the centre.
        if (screen.Z <= 0) d = -d;
        if (d.LengthSquared() < 1e-6f) d = new Vector2(0, -1);
        float half = inner.width / 2, halfH = inner.height / 2;
        float k = MathF.Min(MathF.Abs(d.X) > 1e-6f ? half / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-6f ? halfH / MathF.Abs(d.Y) : float.MaxValue);
        return (c + d * k, false, MathF.Atan2(d.X, d.Y));
    }

    protected override void Paint(IUiPainter painter, Rect rect, float scale, float groupAlpha)
    {
        if (view == null || threats.Count == 0) return;
        Span<Vector2> points = stackalloc Vector2[ScreenShapes.Wedge.Length];
        float pulse = 0.55f + 0.45f * MathF.Abs(MathF.Sin((float)Time.time * 9f));
        float size = 15 * scale, textSize = 19 * scale, kindSize = 14 * scale;
        foreach (var t in threats)
        {
            var screen = view.WorldToScreenPoint(t.position + Vector3.UnitY * aimHeight);
            var (at, inView, angle) = Place(screen, rect, edgeInset * scale);
            var colour = t.kind == Kind.Drone || t.urgent ? droneColor : turretColor;
            float a = groupAlpha * (t.urgent && !reducedFlashing ? pulse : 1);
            // In view the wedge hangs over the enemy, pointing down at it; on the edge it points out at it.
            var wedgeAt = inView ? at + new Vector2(0, size * 1.6f) : at;
            ScreenShapes.FillPolygon(painter, ScreenShapes.Place(ScreenShapes.Wedge, wedgeAt, size * 1.2f, angle, points), new Color(0, 0, 0, 0.5f * a), scale);
            ScreenShapes.FillPolygon(painter, ScreenShapes.Place(ScreenShapes.Wedge, wedgeAt, size, angle, points), colour with { a = a }, scale);

            // The labels sit on the side of the wedge away from the edge.
            var inward = inView ? new Vector2(0, 1) : -new Vector2(MathF.Sin(angle), MathF.Cos(angle));
            var labelAt = wedgeAt + inward * (size * 1.3f + textSize * 0.9f);
            string kind = t.kind == Kind.Drone ? "DRONE" : "TURRET";
            string metres = DistanceText(t.distance);
            Label(painter, kind, labelAt + new Vector2(0, textSize * 0.55f), kindSize, colour with { a = a }, scale);
            Label(painter, metres, labelAt - new Vector2(0, textSize * 0.55f), textSize, UiTheme.text with { a = groupAlpha }, scale);
        }
    }

    /// <summary>A moving thing's distance, to the nearest ten metres so it does not flicker ("420 m", "1.2 km").</summary>
    public static string DistanceText(float metres) => Distance.Text(MathF.Round(metres / 10) * 10);

    static void Label(IUiPainter painter, string text, Vector2 centre, float size, Color colour, float scale)
    {
        var extent = painter.MeasureText(text, size);
        var corner = centre - extent / 2;
        float pad = 4 * scale;
        painter.FillRect(new Rect(corner.X - pad, corner.Y - pad * 0.4f, extent.X + 2 * pad, extent.Y + pad * 0.8f), new Color(0.04f, 0.07f, 0.1f, 0.8f * colour.a), 4 * scale);
        painter.DrawText(text, corner, size, colour);
    }
}
