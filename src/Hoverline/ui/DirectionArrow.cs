using System.Numerics;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.UI;

namespace Hoverline.ui;

/// <summary>A flat arrow turned to a bearing: up is straight ahead, a quarter turn clockwise is to the right.</summary>
public sealed class DirectionArrow : Graphic
{
    /// <summary>Radians clockwise from straight up.</summary>
    public float angle;
    public Color edgeColor = new(0, 0, 0, 0.55f);

    protected override void OnCreate()
    {
        base.OnCreate();
        raycastTarget = false;
    }

    /// <summary>
    /// Radians clockwise from <paramref name="forward"/> (seen from above) to the way from
    /// <paramref name="from"/> to <paramref name="to"/>; heights are ignored.
    /// </summary>
    public static float Bearing(Vector3 from, Vector3 to, Vector3 forward)
    {
        var f = new Vector2(forward.X, forward.Z);
        f = f.LengthSquared() > 1e-8f ? Vector2.Normalize(f) : Vector2.UnitY;
        var d = new Vector2(to.X - from.X, to.Z - from.Z);
        if (d.LengthSquared() < 1e-8f) return 0;
        var right = new Vector2(f.Y, -f.X);
        return MathF.Atan2(Vector2.Dot(d, right), Vector2.Dot(d, f));
    }

    protected override void Paint(IUiPainter painter, Rect rect, float scale, float groupAlpha)
    {
        float size = MathF.Min(rect.width, rect.height) / 2;
        Span<Vector2> points = stackalloc Vector2[ScreenShapes.Arrow.Length];
        // A dark rim under the arrow keeps it readable against a bright sky.
        ScreenShapes.FillPolygon(painter, ScreenShapes.Place(ScreenShapes.Arrow, rect.center, size, angle, points), edgeColor with { a = edgeColor.a * groupAlpha }, scale);
        ScreenShapes.FillPolygon(painter, ScreenShapes.Place(ScreenShapes.Arrow, rect.center, size * 0.86f, angle, points), FinalColor(groupAlpha), scale);
    }
}
