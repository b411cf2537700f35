/*
 * Paints the planned route and marks on it what the running race scene holds. Only the plan comes
 * from the course result; placed objects and the finish are looked up in the live scene, so render
 * while the laid course is still loaded. One table drives both marks and legend.
 */
using System.Numerics;
using Hoverline.Engine.Rendering;
using Hoverline.route;
using Hoverline.terrain;
using Hoverline.tools;

namespace Hoverline.rigs;

/// <summary>The route picture with every object the course placed marked by kind, and a legend.</summary>
public static class CourseImage
{
    /// <summary>
    /// Order matters: later kinds paint over earlier ones, so the small, plain marks come first.
    /// The legend follows the same order.
    /// </summary>
    static readonly (int pool, string label, Color color, float radius)[] kinds =
    {
        (ObjectPooler.GRASS, "GRASS", Color.FromHex("#9BE15D"), 1f),
        (ObjectPooler.TREE, "TREE", Color.FromHex("#0E4A1E"), 1.5f),
        (ObjectPooler.HOUSE, "HOUSE", Color.FromHex("#C0502F"), 2.5f),
        (ObjectPooler.ROCK, "ROCK", Color.FromHex("#5A5F66"), 3.5f),
        (ObjectPooler.DRONE, "DRONE", Color.FromHex("#FF2FD2"), 4f),
        (ObjectPooler.TURRET, "TURRET", Color.FromHex("#8E2BFF"), 4f),
        (ObjectPooler.DIAMOND, "DIAMOND", Color.FromHex("#2FE6FF"), 4f),
    };

    public static RasterImage Render(CourseLayout.Result course)
    {
        var img = RouteImage.Render(course.plan);
        var pooler = ObjectPooler.GetInstance();
        // Without a pooler the object marks are skipped, but the finish and legend are still
        // drawn.
        if (pooler != null)
        {
            foreach (var (pool, _, color, radius) in kinds)
            {
                foreach (var o in pooler.GetPool(pool).pool)
                {
                    // Inactive pool entries are not marked.
                    if (!o.activeSelfFlag) continue;
                    var q = RouteImage.PixelOf(course.plan, o.transform.position);
                    img.FillDisc(q.X, q.Y, radius, color);
                    // Only drones, turrets and diamonds reach radius 4 and get a black rim.
                    if (radius >= 4f) img.DrawCircle(q.X, q.Y, radius, Color.black, 1f);
                }
            }
        }
        // The finish banner: a white bar across the course.
        var finish = Engine.Core.SceneObject.Find("FinishLine");
        var trigger = Engine.Core.SceneObject.Find("FinishBoxCollider");
        // Both objects must exist, but the trigger alone gives the position.
        if (finish != null && trigger != null)
        {
            var q = RouteImage.PixelOf(course.plan, trigger.transform.position);
            img.DrawCircle(q.X, q.Y, 6f, Color.white, 2f);
        }
        int x = 6, y = img.height - 14;
        foreach (var (_, label, color, _) in kinds)
        {
            img.FillDisc(x + 4, y + 3, 4, color);
            img.DrawCircle(x + 4, y + 3, 4, Color.black, 1f);
            x += 12;
            // The returned x, plus a gap of 12, starts the next entry, so label widths set the
            // spacing.
            x = img.DrawText(x, y, label, Color.white, 1) + 12;
        }
        return img;
    }

}
