using System.Globalization;
using System.Numerics;
using Sorvane.Players;
using Tarvo;
using Tarvo.Logging;
using Tarvo.Rendering;

namespace Sorvane.Touch;

/// <summary>
/// Base of the objects a <see cref="SYNOTouchDetector"/> can touch: the renderer whose box gives the touch ratio,
/// the stream player to play through, and an optional marker object.
/// </summary>
/// <remarks>Main thread only.</remarks>
public class TouchBase : Component
{
    /// <summary>The object's renderer, found at start; its bounding box defines the touch ratio.</summary>
    public ShapeRenderer? Render;

    /// <summary>The player to play through; when not set, the first one of the screen, found at start.</summary>
    public MidiStreamPlayer? MidiStream;

    /// <summary>An optional marker object that shows a touch's value.</summary>
    public GameObject? Pointer;

    /// <summary>Called by the detector when a touch begins, continues or ends on the object. The base does nothing.</summary>
    /// <param name="device">The finger's slot (0..9), or -1..-4 for the mouse.</param>
    /// <param name="hitPoint">Where the ray hit, in world units.</param>
    /// <param name="action">What the touch does.</param>
    /// <param name="ratio">Where the hit lies in the object's box, 0..1 per axis (not clamped).</param>
    public virtual void Execute(int device, Vector3 hitPoint, TouchAction action, Vector3 ratio) { }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (MidiStream is null)
        {
            MidiStream = FindFirst<MidiStreamPlayer>();
            if (MidiStream is null) Log.Warning(Name + ": Any MidiStreamPlayer prefab found in the hierarchy.");
        }
        Render = GetComponent<ShapeRenderer>();
        if (Render is null) Log.Warning(Name + ": Renderer not found in the gameObject.");
    }

    /// <summary>
    /// Where <paramref name="point"/> lies in this object's box, per axis: 0 on the lower face, 1 on the upper one,
    /// beyond outside the box. Without a renderer, or on an axis of no size, 0.5.
    /// </summary>
    public Vector3 RatioOf(Vector3 point) => Render is null ? new Vector3(0.5f) : RatioOf(Render.Bounds, point);

    /// <summary>Where <paramref name="point"/> lies in <paramref name="box"/>, per axis, not clamped; 0.5 on an axis of no size.</summary>
    public static Vector3 RatioOf(Bounds box, Vector3 point)
    {
        Vector3 min = box.Min, size = box.Size, r = default;
        for (int axis = 0; axis < 3; axis++)
            r[axis] = size[axis] > 1e-9f ? (point[axis] - min[axis]) / size[axis] : 0.5f;
        return r;
    }

    /// <summary>A point as the touch log lines write it: "(x, y, z)", two decimals each.</summary>
    public static string Format(Vector3 p) => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", p.X, p.Y, p.Z);
}
