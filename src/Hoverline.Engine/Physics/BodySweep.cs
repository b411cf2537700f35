using System.Numerics;

namespace Hoverline.Engine.Physics;

/// <summary>
/// The bodies' boxes (each around all of a body's colliders) sorted along x, so a fixed trigger finds
/// the few bodies it may touch without a box test against each of hundreds. Candidates come out in
/// body order, so reports keep the order a plain walk over the bodies gives.
/// </summary>
internal sealed class BodySweep
{
    Vector3[] min = Array.Empty<Vector3>(), max = Array.Empty<Vector3>();
    float[] keys = Array.Empty<float>();
    int[] order = Array.Empty<int>();
    int count;
    float widest;

    /// <summary>Boxes as the colliders stand now.</summary>
    public void Build(List<Rigidbody> bodies)
    {
        int n = bodies.Count;
        if (min.Length < n)
        {
            int size = Math.Max(n, min.Length * 2);
            min = new Vector3[size];
            max = new Vector3[size];
            keys = new float[size];
            order = new int[size];
        }
        count = 0;
        widest = 0;
        for (int b = 0; b < n; b++)
        {
            var lo = new Vector3(float.PositiveInfinity);
            var hi = new Vector3(float.NegativeInfinity);
            var list = bodies[b].colliders;
            // Comparisons, not Vector3.Min: a collider whose box went NaN must not hide its body's others.
            for (int k = 0; k < list.Count; k++)
            {
                var cmin = list[k].boxMin;
                var cmax = list[k].boxMax;
                if (cmin.X < lo.X) lo.X = cmin.X;
                if (cmin.Y < lo.Y) lo.Y = cmin.Y;
                if (cmin.Z < lo.Z) lo.Z = cmin.Z;
                if (cmax.X > hi.X) hi.X = cmax.X;
                if (cmax.Y > hi.Y) hi.Y = cmax.Y;
                if (cmax.Z > hi.Z) hi.Z = cmax.Z;
            }
            min[b] = lo;
            max[b] = hi;
            // A body without a usable box can meet nothing.
            if (!(lo.X <= hi.X)) continue;
            keys[count] = lo.X;
            order[count] = b;
            count++;
            // A little generous, so rounding never drops a body that touches: candidates are tested exactly.
            widest = MathF.Max(widest, (hi.X - lo.X) * 1.0001f + 0.01f);
        }
        Array.Sort(keys, order, 0, count);
    }

    /// <summary>Bodies whose box meets the given one, in ascending body index.</summary>
    public void Meeting(Vector3 boxMin, Vector3 boxMax, List<int> into)
    {
        into.Clear();
        // Every box starting at or after this x could reach the given one; none starting before it can.
        float from = boxMin.X - widest;
        int lo = 0, hi = count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (keys[mid] < from) lo = mid + 1;
            else hi = mid;
        }
        for (int i = lo; i < count && keys[i] <= boxMax.X; i++)
        {
            int b = order[i];
            if (max[b].X >= boxMin.X && min[b].Y <= boxMax.Y && max[b].Y >= boxMin.Y && min[b].Z <= boxMax.Z && max[b].Z >= boxMin.Z)
                into.Add(b);
        }
        if (into.Count > 1) into.Sort();
    }
}
