namespace Tarvo.Rendering;

/// <summary>The primitive shapes the renderer draws.</summary>
public enum ShapeKind
{
    /// <summary>A unit cube scaled by the shape's scale.</summary>
    Cube,

    /// <summary>A sphere of diameter 1 scaled by the shape's scale.</summary>
    Sphere,

    /// <summary>A flat square of side 1 in the XZ plane, scaled by the shape's X and Z scale.</summary>
    Plane,
}
