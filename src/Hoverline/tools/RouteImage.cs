/*
 * Paints a plan's height map as squares below a 24-pixel caption strip, then lays the route, its
 * spaced points, the start and the goal over it. Render and PixelOf each derive the scale from the
 * map and maxSide, so marks added to a finished picture need the same maxSide in both calls. A
 * plan without a height map throws, while one without a preview still yields the terrain,
 * captioned NO ROUTE.
 */
using System.Globalization;
using System.Numerics;
using Hoverline.Engine.Rendering;

namespace Hoverline.tools;

/// <summary>A picture of a planned route: the grid's height map shaded, the route, its spaced points, start and goal.</summary>
public static class RouteImage
{
    static readonly Color low = Color.FromHex("#2E6B3A"), mid = Color.FromHex("#B49A62"), high = Color.FromHex("#F2F2EE");

    /// <summary>Where a world position lands in the picture <see cref="Render"/> draws at <paramref name="maxSide"/>.</summary>
    public static Vector2 PixelOf(RoutePlanner.Plan plan, Vector3 p, int maxSide = 1024)
    {
        var map = plan.heightMap ?? throw new InvalidOperationException("the plan has no height map");
        int w = map.GetLength(0), h = map.GetLength(1);
        // Whole pixels per cell: a longest side of 300 cells gives 1024 / 300 = 3. A side longer
        // than maxSide gives 1, so the picture then outgrows maxSide.
        int scale = Math.Max(1, maxSide / Math.Max(w, h));
        float fx = (p.X - plan.worldBottomLeft.X) / plan.gridWorldSize.X;
        float fz = (p.Z - plan.worldBottomLeft.Z) / plan.gridWorldSize.Y;
        // Half a cell is added to hit the cell's centre, and Z is flipped so the largest Z is the
        // top row. With 101 cells a side and scale 10, fz = 1 gives y = 29 and fz = 0 gives y =
        // 1029.
        return new Vector2((fx * (w - 1) + 0.5f) * scale, (1f - fz) * (h - 1) * scale + 0.5f * scale + 24);
    }

    public static RasterImage Render(RoutePlanner.Plan plan, int maxSide = 1024)
    {
        ArgumentNullException.ThrowIfNull(plan);
        var map = plan.heightMap ?? throw new InvalidOperationException("the plan has no height map");
        int w = map.GetLength(0), h = map.GetLength(1);
        int scale = Math.Max(1, maxSide / Math.Max(w, h));
        var img = new RasterImage(w * scale, h * scale + 24, Color.FromHex("#101418"));

        float min = float.MaxValue, max = float.MinValue;
        foreach (var v in map)
        {
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        // The floor of 1 keeps a flat map from dividing by zero; it comes out wholly in the low
        // colour.
        float range = MathF.Max(1f, max - min);
        for (int i = 0; i < w; i++)
            for (int j = 0; j < h; j++)
            {
                float t = (map[i, j] - min) / range;
                var c = t < 0.5f ? Color.Lerp(low, mid, t * 2f) : Color.Lerp(mid, high, (t - 0.5f) * 2f);
                // Light from the north-west: slopes facing it brighten.
                float dx = map[Math.Min(w - 1, i + 1), j] - map[Math.Max(0, i - 1), j];
                float dz = map[i, Math.Min(h - 1, j + 1)] - map[i, Math.Max(0, j - 1)];
                // A difference of 180 or more reaches the 0.55 floor, and -140 or less the 1.35
                // ceiling.
                float shade = Math.Clamp(1f - (dx - dz) / 400f, 0.55f, 1.35f);
                c = new Color(Math.Clamp(c.r * shade, 0, 1), Math.Clamp(c.g * shade, 0, 1), Math.Clamp(c.b * shade, 0, 1));
                img.FillRect(i * scale, j * scale + 24, scale, scale, c);
            }

        Vector2 Px(Vector3 p) => PixelOf(plan, p, maxSide);

        var preview = plan.preview;
        if (preview != null)
        {
            var route = preview.route;
            var start = Px(Vector3.Zero);
            var prev = start;
            for (int k = 0; k < route.Length; k++)
            {
                var q = Px(route[k]);
                // The colour belongs to the segment ending at node k: with 5 nodes kept, the
                // segments to nodes 0 to 4 are red and the rest grey.
                var col = k < preview.routeNodesKept ? Color.FromHex("#D8342C") : Color.FromHex("#6E6E6E");
                img.DrawLine(prev.X, prev.Y, q.X, q.Y, col, 2f);
                prev = q;
            }
            // RoutePlanner sets a plan's preview only when its curvePath exists, which this relies
            // on.
            var spaced = preview.curvePath!.evenlySpacedPoints;
            foreach (var p in spaced)
            {
                var q = Px(p);
                img.FillDisc(q.X, q.Y, MathF.Max(1.5f, scale * 0.35f), Color.FromHex("#FFD21F"));
            }
            img.FillDisc(start.X, start.Y, 7f, Color.FromHex("#1FD14A"));
            img.DrawCircle(start.X, start.Y, 7f, Color.black, 1.5f);
            var goal = Px(preview.targetPosition);
            img.FillDisc(goal.X, goal.Y, 7f, Color.FromHex("#2F7BFF"));
            img.DrawCircle(goal.X, goal.Y, 7f, Color.white, 1.5f);
        }

        var m = plan.build.missionData;
        var inv = CultureInfo.InvariantCulture;
        string text = $"LEVEL {m.level} {m.planet} {m.terrainType}  " +
            (preview != null ? $"{(preview.actualDistance / 1000f).ToString("F1", inv)} KM  " : "NO ROUTE  ") +
            $"HEIGHTS {min.ToString("F0", inv)}..{max.ToString("F0", inv)} M";
        img.DrawText(6, 6, text.ToUpperInvariant(), Color.white, 2);
        return img;
    }
}
