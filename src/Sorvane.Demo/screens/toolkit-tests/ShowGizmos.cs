using Tarvo;
using Tarvo.Rendering;

namespace Sorvane.Demo.Screens.ToolkitTests;

/// <summary>
/// Marks the pivot of its object: a small sphere in <see cref="PivotColor"/> at the object's position, shown while
/// the component is enabled (the engine has no editor scene view, so the marker is drawn in the scene itself).
/// </summary>
public sealed class ShowGizmos : Component
{
    private ShapeRenderer? _marker;

    /// <summary>The marker's colour.</summary>
    public Color PivotColor = new(1f, 0f, 0f, 0.5f);

    /// <summary>The marker's radius, in scene units.</summary>
    public float Radius = 0.01f;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (_marker is null)
        {
            var go = new GameObject(gameObject.Name + " pivot");
            _marker = go.AddComponent<ShapeRenderer>();
            _marker.Kind = ShapeKind.Sphere;
            _marker.Collides = false;
        }
        _marker.gameObject.SetActive(true);
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (_marker is null) return;
        _marker.Transform.Position = Transform.Position;
        _marker.Size = new System.Numerics.Vector3(2 * Radius);
        _marker.Color = PivotColor;
    }

    /// <inheritdoc/>
    protected override void OnDisable() => _marker?.gameObject.SetActive(false);
}
