using System.Numerics;

namespace Tarvo.Rendering;

/// <summary>A line renderer: a polyline through world points with a width and a colour blended from start to end.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class LineInstance
{
    /// <summary>The points in order; edit freely between frames.</summary>
    public List<Vector3> Points { get; } = [];

    /// <summary>Width in pixels on screen.</summary>
    public float Width { get; set; } = 2f;

    /// <summary>Colour at the first point.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour at the last point.</summary>
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Whether the last point joins back to the first.</summary>
    public bool Loop { get; set; }

    /// <summary>Whether the line is drawn.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Sets both colours at once.</summary>
    public void SetColor(Color color)
    {
        StartColor = color;
        EndColor = color;
    }
}
