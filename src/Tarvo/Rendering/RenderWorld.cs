using System.Numerics;

namespace Tarvo.Rendering;

/// <summary>
/// The 3D world the window draws each frame: a camera, a background, shapes and lines. Ray casts test the shapes'
/// boxes. Headless, it is only data; the desktop host draws it.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class RenderWorld
{
    private readonly List<ShapeInstance> _shapes = [];
    private readonly List<LineInstance> _lines = [];

    /// <summary>The 3D world of the current engine world, drawn by the host; a screen may install its own and put back a fresh one when it ends.</summary>
    public static RenderWorld Current
    {
        get => Engine.World.Render;
        set => Engine.World.Render = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The main camera.</summary>
    public Camera Camera { get; set; } = new();

    /// <summary>Whether anything 3D is drawn at all (off: the GUI alone on the background).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The colour the frame is cleared to.</summary>
    public Color Background { get; set; } = Color.FromBytes(24, 26, 33);

    /// <summary>Draw a ground grid of this many lines (0: none).</summary>
    public int GridLines { get; set; }

    /// <summary>Shapes in drawing order.</summary>
    public IReadOnlyList<ShapeInstance> Shapes => _shapes;

    /// <summary>Lines in drawing order.</summary>
    public IReadOnlyList<LineInstance> Lines => _lines;

    /// <summary>Adds a shape and returns it.</summary>
    public ShapeInstance Add(ShapeInstance shape)
    {
        ArgumentNullException.ThrowIfNull(shape);
        if (!_shapes.Contains(shape)) _shapes.Add(shape);
        return shape;
    }

    /// <summary>Adds a line and returns it.</summary>
    public LineInstance Add(LineInstance line)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (!_lines.Contains(line)) _lines.Add(line);
        return line;
    }

    /// <summary>Removes a shape; unknown shapes are ignored.</summary>
    public void Remove(ShapeInstance shape) => _shapes.Remove(shape);

    /// <summary>Removes a line; unknown lines are ignored.</summary>
    public void Remove(LineInstance line) => _lines.Remove(line);

    /// <summary>Removes every shape and line.</summary>
    public void Clear()
    {
        _shapes.Clear();
        _lines.Clear();
    }

    /// <summary>The nearest visible, colliding shape whose box <paramref name="ray"/> enters within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        float best = maxDistance;
        bool found = false;
        foreach (ShapeInstance shape in _shapes)
        {
            if (!shape.Visible || !shape.Collides) continue;
            if (shape.WorldBounds.IntersectRay(ray, out float d) && d <= best)
            {
                best = d;
                hit = new RaycastHit(shape, ray.GetPoint(d), d);
                found = true;
            }
        }
        return found;
    }

    /// <summary>Casts the main camera's ray through a screen point of a viewport of <paramref name="screenSize"/>.</summary>
    public bool RaycastFromScreen(Vector2 screenPoint, Vector2 screenSize, out RaycastHit hit) =>
        Raycast(Camera.ScreenPointToRay(screenPoint, screenSize), out hit);
}
