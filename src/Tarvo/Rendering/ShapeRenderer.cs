using System.Numerics;

namespace Tarvo.Rendering;

/// <summary>
/// Draws its object as a cube, sphere or plane with a material colour, at the object's position and scale, and lets
/// ray casts hit it through its box (<see cref="Physics"/>). While enabled, it keeps one shape in
/// <see cref="RenderWorld.Current"/>.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class ShapeRenderer : Component
{
    private ShapeInstance? _shape;
    private RenderWorld? _world;

    /// <summary>The primitive drawn.</summary>
    public ShapeKind Kind { get; set; } = ShapeKind.Cube;

    /// <summary>The material colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Size of the shape before the object's scale (1: a unit cube, a sphere of diameter 1).</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Whether ray casts hit the shape.</summary>
    public bool Collides { get; set; } = true;

    /// <summary>The box ray casts test, in world space.</summary>
    public Bounds Bounds
    {
        get
        {
            Sync();
            return _shape?.WorldBounds ?? new Bounds(Transform.Position, Size * Transform.LocalScale);
        }
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        _world = RenderWorld.Current;
        _shape = _world.Add(new ShapeInstance(Kind, gameObject.Name) { Owner = this });
        Sync();
    }

    /// <inheritdoc/>
    protected override void LateUpdate() => Sync();

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        if (_shape is not null) _world?.Remove(_shape);
        _shape = null;
        _world = null;
    }

    /// <summary>Copies the object's place and the renderer's settings into the drawn shape.</summary>
    private void Sync()
    {
        if (_shape is null) return;
        _shape.Kind = Kind;
        _shape.Color = Color;
        _shape.Collides = Collides;
        _shape.Name = gameObject.Name;
        _shape.Position = Transform.Position;
        _shape.Scale = Size * Transform.LocalScale;
    }
}
