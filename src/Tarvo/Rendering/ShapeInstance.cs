using System.Numerics;

namespace Tarvo.Rendering;

/// <summary>A shape drawn in the 3D world with a material colour; it may take part in ray casts through its box.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class ShapeInstance
{
    /// <summary>A shape of <paramref name="kind"/>.</summary>
    public ShapeInstance(ShapeKind kind, string name = "")
    {
        Kind = kind;
        Name = name;
    }

    /// <summary>Name used in logs and hit reports.</summary>
    public string Name { get; set; }

    /// <summary>Which primitive is drawn.</summary>
    public ShapeKind Kind { get; set; }

    /// <summary>World position of the shape's centre.</summary>
    public Vector3 Position { get; set; }

    /// <summary>Size along each axis (a plane uses X and Z).</summary>
    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>The material colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the shape is drawn.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Whether ray casts can hit the shape.</summary>
    public bool Collides { get; set; } = true;

    /// <summary>Whatever owns the shape (a component, a note): found again from a hit.</summary>
    public object? Owner { get; set; }

    /// <summary>The box ray casts test: the shape's extent (a plane is given a thin thickness).</summary>
    public Bounds WorldBounds
    {
        get
        {
            Vector3 size = Kind == ShapeKind.Plane ? new Vector3(Scale.X, 0.01f, Scale.Z) : Scale;
            return new Bounds(Position, Vector3.Abs(size));
        }
    }
}
