using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Input;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.Services;
using Hoverline.Engine.UI;
using Hoverline.enemies;
using Hoverline.game;

namespace Hoverline.ui;

/// <summary>
/// The corner map, turned with the rider so his heading points up: the route from its spaced
/// points, the finish, the ghost and the enemies within reach around the rider at its centre.
/// M or a short press of the pad's Back shows and hides it (kept in the preferences); Back held
/// is the instant restart, so the map waits for the button's release.
/// </summary>
public sealed class Minimap : Graphic
{
    public const string prefKey = "minimapShown";
    /// <summary>Metres from the map's centre to its edge: enemies this close are on it.</summary>
    public float rangeMetres = 1500f;
    /// <summary>A longer press of Back is the restart's, not the map's.</summary>
    public float tapSeconds = 0.6f;
    /// <summary>How often the enemies are looked up, in seconds.</summary>
    public float enemyScanSeconds = 0.25f;

    /// <summary>The course's spaced points once it is laid.</summary>
    public Func<Vector3[]?> route = static () => null;
    public Transform? rider;
    public GhostRider? ghost;
    public ControlBindings bindings = new();

    public static readonly Color backdrop = Color.FromHex("#0B111A"), finishLight = Color.white, finishDark = Color.FromHex("#1A1F26");
    /// <summary>The colours that tell the route, the rider, the ghost and the enemies apart: the palette's.</summary>
    public Color routeColor = Color.FromHex("#E8EEF5D0"), riderColor = Color.FromHex("#FFD447"),
        ghostColor = Color.FromHex("#7FE0FFD0"), enemyColor = Color.FromHex("#FF5A4A");

    /// <summary>Shown whatever the player chose, and M leaves the choice alone (a demo race).</summary>
    public bool alwaysShown;

    public bool shown { get; private set; }
    readonly List<Vector3> enemies = new();
    float scanIn, backDown;

    bool SharesRestartButton() => bindings.Pads(ControlAction.CornerMap).Any(b => bindings.Pads(ControlAction.Restart).Contains(b));

    public static bool Load() => Preferences.GetInt(prefKey, 1) != 0;

    protected override void OnCreate()
    {
        base.OnCreate();
        raycastTarget = false;
        shown = alwaysShown || Load();
    }

    protected override void OnUpdate()
    {
        bool toggle = bindings.KeyDown(ControlAction.CornerMap);
        if (!SharesRestartButton()) toggle |= bindings.PadDown(ControlAction.CornerMap);
        else if (bindings.PadHeld(ControlAction.CornerMap)) backDown += Time.unscaledDeltaTime;
        else
        {
            toggle |= backDown > 0 && backDown < tapSeconds;
            backDown = 0;
        }
        if (toggle && !alwaysShown)
        {
            shown = !shown;
            Preferences.SetInt(prefKey, shown ? 1 : 0);
        }
        if ((scanIn -= Time.unscaledDeltaTime) > 0 || rider == null) return;
        scanIn = enemyScanSeconds;
        enemies.Clear();
        float r2 = rangeMetres * rangeMetres;
        foreach (var d in SceneObject.FindComponents<Drone>()) Near(d.transform.position);
        foreach (var t in SceneObject.FindComponents<Turret>()) Near(t.transform.position);
        void Near(Vector3 p)
        {
            if (Vector2.DistanceSquared(new(p.X, p.Z), new(rider.position.X, rider.position.Z)) <= r2) enemies.Add(p);
        }
    }

    /// <summary>
    /// Where a world point lands on a map of half-size <paramref name="halfPixels"/> centred on the
    /// origin (y down), for a rider at <paramref name="centre"/> heading along <paramref name="forward"/>.
    /// </summary>
    public static Vector2 ToMap(Vector3 p, Vector3 centre, Vector3 forward, float rangeMetres, float halfPixels)
    {
        var f = new Vector2(forward.X, forward.Z);
        f = f.LengthSquared() > 1e-8f ? Vector2.Normalize(f) : Vector2.UnitY;
        var d = new Vector2(p.X - centre.X, p.Z - centre.Z);
        // Right of the heading is the world's cross of forward with up, seen from above.
        var right = new Vector2(f.Y, -f.X);
        float k = halfPixels / rangeMetres;
        return new Vector2(Vector2.Dot(d, right) * k, -Vector2.Dot(d, f) * k);
    }

    /// <summary>The route's dots on the map (about every two pixels), centred on the origin, inside the map only.</summary>
    public List<Vector2> RouteDots(float halfPixels, float dotEvery = 2f)
    {
        var dots = new List<Vector2>();
        var route = this.route();
        if (rider == null || route == null || route.Length < 2) return dots;
        var c = rider.position;
        var f = rider.forward;
        float reach = rangeMetres * 1.5f + 200f;
        for (int i = 0; i + 1 < route.Length; i++)
        {
            var a3 = route[i];
            var b3 = route[i + 1];
            if (MathF.Min(Flat(a3, c), Flat(b3, c)) > reach) continue;
            var a = ToMap(a3, c, f, rangeMetres, halfPixels);
            var b = ToMap(b3, c, f, rangeMetres, halfPixels);
            int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / dotEvery));
            for (int s = 0; s < n; s++)
            {
                var p = Vector2.Lerp(a, b, s / (float)n);
                if (MathF.Abs(p.X) <= halfPixels && MathF.Abs(p.Y) <= halfPixels) dots.Add(p);
            }
        }
        return dots;
    }

    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    protected override void Paint(IUiPainter painter, Rect rect, float scale, float groupAlpha)
    {
        if (!shown || rider == null) return;
        Color A(Color c) => c with { a = c.a * groupAlpha };
        // Solid: trees and signs behind the corner must not show through the map.
        painter.FillRect(rect, A(backdrop), 10 * scale);
        painter.StrokeRect(rect, A(new Color(1, 1, 1, 0.12f)), 1.5f * scale, 10 * scale);
        float half = MathF.Min(rect.width, rect.height) / 2 - 6 * scale;
        var mid = rect.center;
        var c = rider.position;
        var f = rider.forward;
        // Map points have y down; the canvas has y up.
        Vector2 At(Vector2 p) => new(mid.X + p.X, mid.Y - p.Y);
        painter.PushClip(rect);
        float dot = 3f * scale;
        foreach (var p in RouteDots(half, 1.6f * scale)) Square(painter, At(p), dot, A(routeColor));

        if (route() is { Length: > 0 } points)
        {
            // The finish: a small chequered flag, kept on the map's edge when it lies beyond.
            var e = At(Clamp(ToMap(points[^1], c, f, rangeMetres, half), half));
            float s = 4 * scale;
            for (int i = 0; i < 4; i++)
                painter.FillRect(new Rect(e.X - s + (i % 2) * s, e.Y - s + (i / 2) * s, s, s), A((i is 0 or 3) ? finishLight : finishDark));
            painter.StrokeRect(new Rect(e.X - s, e.Y - s, 2 * s, 2 * s), A(finishLight), 1 * scale);
        }
        foreach (var p in enemies)
        {
            var m = ToMap(p, c, f, rangeMetres, half);
            if (MathF.Abs(m.X) <= half && MathF.Abs(m.Y) <= half) Square(painter, At(m), 6 * scale, A(enemyColor));
        }
        if (ghost is { isShown: true })
            Square(painter, At(Clamp(ToMap(ghost.pose.position, c, f, rangeMetres, half), half)), 8 * scale, A(ghostColor));

        // The rider: an arrow pointing up, the way he heads.
        for (int row = 0; row < 6; row++)
        {
            float w = (row + 1) * 2.2f * scale;
            painter.FillRect(new Rect(mid.X - w / 2, mid.Y + 5 * scale - row * 2.2f * scale, w, 2.3f * scale), A(riderColor));
        }
        painter.FillRect(new Rect(mid.X - 2.5f * scale, mid.Y - 9 * scale, 5 * scale, 3 * scale), A(riderColor));
        painter.PopClip();
    }

    static Vector2 Clamp(Vector2 p, float half)
    {
        float m = MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y));
        return m > half ? p * (half / m) : p;
    }

    static void Square(IUiPainter painter, Vector2 at, float size, Color color) =>
        painter.FillRect(new Rect(at.X - size / 2, at.Y - size / 2, size, size), color, size / 2);
}
