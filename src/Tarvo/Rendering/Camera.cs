using System.Numerics;

namespace Tarvo.Rendering;

/// <summary>A perspective 3D camera looking from <see cref="Position"/> at <see cref="Target"/>.</summary>
/// <remarks>Main thread only. Screen points are in GUI pixels with the origin at the top-left corner.</remarks>
public sealed class Camera
{
    /// <summary>Eye position in world units.</summary>
    public Vector3 Position { get; set; } = new(0f, 2f, 10f);

    /// <summary>The point looked at.</summary>
    public Vector3 Target { get; set; } = Vector3.Zero;

    /// <summary>World direction that appears as up on screen.</summary>
    public Vector3 Up { get; set; } = Vector3.UnitY;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 45f;

    /// <summary>Distance of the near clipping plane.</summary>
    public float NearClip { get; set; } = 0.05f;

    /// <summary>Distance of the far clipping plane.</summary>
    public float FarClip { get; set; } = 1000f;

    /// <summary>World-to-view matrix (row-vector convention of <see cref="System.Numerics"/>).</summary>
    public Matrix4x4 ViewMatrix => Matrix4x4.CreateLookAt(Position, Target, Up);

    /// <summary>View-to-clip matrix for a viewport of the given aspect ratio (width / height).</summary>
    public Matrix4x4 ProjectionMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, aspect > 0 ? aspect : 1f, NearClip, FarClip);

    /// <summary>The ray from the eye through <paramref name="screenPoint"/> of a viewport of <paramref name="screenSize"/>.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint, Vector2 screenSize)
    {
        float w = MathF.Max(1f, screenSize.X), h = MathF.Max(1f, screenSize.Y);
        float x = 2f * screenPoint.X / w - 1f, y = 1f - 2f * screenPoint.Y / h;
        Matrix4x4 viewProjection = ViewMatrix * ProjectionMatrix(w / h);
        if (!Matrix4x4.Invert(viewProjection, out Matrix4x4 inverse)) return new Ray(Position, Target - Position);
        Vector3 near = Vector3.Transform(new Vector3(x, y, 0f), inverse) / W(new Vector3(x, y, 0f), inverse);
        Vector3 far = Vector3.Transform(new Vector3(x, y, 1f), inverse) / W(new Vector3(x, y, 1f), inverse);
        return new Ray(Position, far - near);
    }

    /// <summary>
    /// Where <paramref name="world"/> appears on a viewport of <paramref name="screenSize"/>; false when it is behind the eye.
    /// </summary>
    public bool WorldToScreenPoint(Vector3 world, Vector2 screenSize, out Vector2 screenPoint)
    {
        float w = MathF.Max(1f, screenSize.X), h = MathF.Max(1f, screenSize.Y);
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix(w / h));
        screenPoint = default;
        if (clip.W <= 1e-6f) return false;
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        screenPoint = new Vector2((nx + 1f) * 0.5f * w, (1f - ny) * 0.5f * h);
        return true;
    }

    private static float W(Vector3 ndc, Matrix4x4 inverse)
    {
        float w = ndc.X * inverse.M14 + ndc.Y * inverse.M24 + ndc.Z * inverse.M34 + inverse.M44;
        return MathF.Abs(w) < 1e-12f ? 1f : w;
    }
}
