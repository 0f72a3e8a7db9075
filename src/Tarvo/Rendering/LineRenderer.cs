using System.Numerics;

namespace Tarvo.Rendering;

/// <summary>
/// Draws a polyline through points given in world space (or relative to the object with <see cref="UseLocalSpace"/>),
/// with a width and a colour blended from start to end. While enabled, it keeps one line in <see cref="RenderWorld.Current"/>.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class LineRenderer : Component
{
    private readonly List<Vector3> _points = [];
    private LineInstance? _line;
    private RenderWorld? _world;

    /// <summary>Number of points; growing adds points at the origin, shrinking drops the last ones.</summary>
    public int PositionCount
    {
        get => _points.Count;
        set
        {
            value = Math.Max(0, value);
            while (_points.Count < value) _points.Add(Vector3.Zero);
            if (_points.Count > value) _points.RemoveRange(value, _points.Count - value);
        }
    }

    /// <summary>Width in pixels.</summary>
    public float Width { get; set; } = 2f;

    /// <summary>Colour at the first point.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour at the last point.</summary>
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Whether the last point joins the first.</summary>
    public bool Loop { get; set; }

    /// <summary>Whether points are relative to the object's position.</summary>
    public bool UseLocalSpace { get; set; }

    /// <summary>Sets point <paramref name="index"/>; an index outside 0 .. <see cref="PositionCount"/> - 1 is ignored.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index < (uint)_points.Count) _points[index] = position;
    }

    /// <summary>Point <paramref name="index"/>, or zero outside the range.</summary>
    public Vector3 GetPosition(int index) => (uint)index < (uint)_points.Count ? _points[index] : Vector3.Zero;

    /// <summary>Sets both colours.</summary>
    public void SetColor(Color color)
    {
        StartColor = color;
        EndColor = color;
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        _world = RenderWorld.Current;
        _line = _world.Add(new LineInstance());
        Sync();
    }

    /// <inheritdoc/>
    protected override void LateUpdate() => Sync();

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        if (_line is not null) _world?.Remove(_line);
        _line = null;
        _world = null;
    }

    private void Sync()
    {
        if (_line is null) return;
        _line.Width = Width;
        _line.StartColor = StartColor;
        _line.EndColor = EndColor;
        _line.Loop = Loop;
        _line.Points.Clear();
        Vector3 offset = UseLocalSpace ? Transform.Position : Vector3.Zero;
        foreach (Vector3 p in _points) _line.Points.Add(p + offset);
    }
}
