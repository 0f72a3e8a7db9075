using System.Numerics;

namespace Tarvo.Rendering;

/// <summary>What a ray cast hit: the shape, the point on its box and the distance along the ray.</summary>
public readonly record struct RaycastHit(ShapeInstance Shape, Vector3 Point, float Distance)
{
    /// <summary>Where the hit lies on the shape's box, 0..1 per axis.</summary>
    public Vector3 Ratio => Shape.WorldBounds.RatioOf(Point);
}
