using System.Numerics;

namespace Tarvo.Rendering;

/// <summary>An axis-aligned box given by its centre and full size.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    /// <summary>Half the size.</summary>
    public Vector3 Extents => Size * 0.5f;

    /// <summary>Smallest corner.</summary>
    public Vector3 Min => Center - Extents;

    /// <summary>Largest corner.</summary>
    public Vector3 Max => Center + Extents;

    /// <summary>Whether <paramref name="point"/> lies inside or on the box.</summary>
    public bool Contains(Vector3 point)
    {
        Vector3 min = Min, max = Max;
        return point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y && point.Z >= min.Z && point.Z <= max.Z;
    }

    /// <summary>
    /// Slab test of <paramref name="ray"/> against the box. On a hit, <paramref name="distance"/> is the distance along
    /// the ray to the entry point (0 when the ray starts inside).
    /// </summary>
    public bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0;
        float tMin = 0f, tMax = float.PositiveInfinity;
        Vector3 min = Min, max = Max;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = ray.Origin[axis], d = ray.Direction[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        distance = tMin;
        return true;
    }

    /// <summary>
    /// Where <paramref name="point"/> lies in the box as a ratio from 0 (min side) to 1 (max side) per axis, clamped;
    /// an axis of zero size gives 0.5.
    /// </summary>
    public Vector3 RatioOf(Vector3 point)
    {
        Vector3 min = Min, size = Size, r = default;
        for (int axis = 0; axis < 3; axis++)
            r[axis] = size[axis] > 1e-9f ? Math.Clamp((point[axis] - min[axis]) / size[axis], 0f, 1f) : 0.5f;
        return r;
    }
}
