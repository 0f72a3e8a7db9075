using System.Numerics;

namespace Tarvo.Rendering;

/// <summary>Ray casts against the boxes of the shapes in <see cref="RenderWorld.Current"/>, and the main camera's rays.</summary>
/// <remarks>Main thread only.</remarks>
public static class Physics
{
    /// <summary>The nearest shape <paramref name="ray"/> enters; the hit's shape's owner is its <see cref="ShapeRenderer"/> when it has one.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        RenderWorld.Current.Raycast(ray, out hit, maxDistance);

    /// <summary>The ray of the main camera through a screen point of a screen of <paramref name="screenSize"/>.</summary>
    public static Ray ScreenPointToRay(Vector2 screenPoint, Vector2 screenSize) =>
        RenderWorld.Current.Camera.ScreenPointToRay(screenPoint, screenSize);

    /// <summary>The object hit, through its <see cref="ShapeRenderer"/>, or null.</summary>
    public static GameObject? ObjectOf(RaycastHit hit) => (hit.Shape.Owner as ShapeRenderer)?.gameObject;
}
