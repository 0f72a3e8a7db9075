/*
 * Checks the geometry behind picking: a ray against a box, a ray against the shapes of a world,
 * and the camera's way from screen point to ray and back. Expected numbers follow from boxes given
 * by centre and full size, and from rays whose direction has length one. The camera test needs no
 * fixed numbers, as it projects a point and then asks for the ray back through it.
 */
using System.Numerics;
using Tarvo.Rendering;

namespace Tarvo.Tests.Rendering;

public class RayCastTests
{
    /// <summary>
    /// Centre and size, so the box runs from -0.5 to 0.5 on each axis, and a ray from x = -5 enters
    /// after 4.5.
    /// </summary>
    private static readonly Bounds UnitBox = new(Vector3.Zero, Vector3.One);

    /// <summary>
    /// In the diagonal case the ray travels 2.5 on both x and y before it enters, which is 2.5
    /// times the root of 2, or 3.5355. The distance is thus a true length although the direction is
    /// given as (1, 1, 0).
    /// </summary>
    [Theory]
    [InlineData(-5, 0, 0, 1, 0, 0, true, 4.5f)]      // straight at a face
    [InlineData(-5, 0.6f, 0, 1, 0, 0, false, 0f)]    // passes above
    [InlineData(5, 0, 0, 1, 0, 0, false, 0f)]        // box behind the ray
    [InlineData(0, 0, 0, 0, 0, 1, true, 0f)]         // starts inside
    [InlineData(0.5f, 0.5f, -3, 0, 0, 1, true, 2.5f)] // grazes an edge, parallel to two axes
    [InlineData(-3, -3, 0, 1, 1, 0, true, 3.5355f)]  // diagonal through a corner region
    public void Slab_test_finds_the_entry_distance(float ox, float oy, float oz, float dx, float dy, float dz, bool hits, float distance)
    {
        bool hit = UnitBox.IntersectRay(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), out float d);
        Assert.Equal(hits, hit);
        if (hits) Assert.Equal(distance, d, 3);
    }

    [Fact]
    public void Ratio_runs_from_min_to_max_side_and_is_clamped()
    {
        // The box spans x 9 to 11 and y -2 to 2, and has no depth. So 9.5 gives 0.25, 7 is clamped
        // to 1, and the flat axis gives 0.5 in place of a division by zero.
        var box = new Bounds(new Vector3(10, 0, 0), new Vector3(2, 4, 0));
        Assert.Equal(new Vector3(0.25f, 1f, 0.5f), box.RatioOf(new Vector3(9.5f, 7f, 3f)));
    }

    [Fact]
    public void The_nearest_visible_colliding_shape_is_hit()
    {
        var world = new RenderWorld();
        // The far cube is added first, so being first in the world does not decide the hit. The
        // hidden and the ghost cubes lie nearest and must be passed over.
        var far = world.Add(new ShapeInstance(ShapeKind.Cube, "far") { Position = new Vector3(0, 0, -10) });
        world.Add(new ShapeInstance(ShapeKind.Cube, "hidden") { Position = new Vector3(0, 0, -2), Visible = false });
        world.Add(new ShapeInstance(ShapeKind.Cube, "ghost") { Position = new Vector3(0, 0, -3), Collides = false });
        var near = world.Add(new ShapeInstance(ShapeKind.Sphere, "near") { Position = new Vector3(0, 0, -5) });
        var ray = new Ray(Vector3.Zero, -Vector3.UnitZ);

        Assert.True(world.Raycast(ray, out RaycastHit hit));
        Assert.Same(near, hit.Shape);
        Assert.Equal(4.5f, hit.Distance, 4);
        // The ray meets the front side in the middle: halfway in x and y, and at the upper end of
        // z, since it travels towards negative z.
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), hit.Ratio);

        world.Remove(near);
        Assert.True(world.Raycast(ray, out hit));
        Assert.Same(far, hit.Shape);
        // The far cube begins at 9.5, beyond the limit of 5.
        Assert.False(world.Raycast(ray, out _, maxDistance: 5f));
    }

    [Fact]
    public void Screen_points_and_camera_rays_agree()
    {
        var camera = new Camera { Position = new Vector3(3, 4, 10), Target = new Vector3(-1, 0.5f, 0), FieldOfView = 50 };
        var screen = new Vector2(1280, 720);

        Ray centre = camera.ScreenPointToRay(screen / 2, screen);
        Assert.Equal(Vector3.Normalize(camera.Target - camera.Position), centre.Direction, new Vec3Comparer(1e-4f));

        var world = new Vector3(2, 1, -1);
        Assert.True(camera.WorldToScreenPoint(world, screen, out Vector2 point));
        Ray ray = camera.ScreenPointToRay(point, screen);
        // The ray through the projected point passes through the world point.
        Vector3 toPoint = world - ray.Origin;
        // The point on the ray nearest to the world point, found by projecting onto the direction;
        // this works because the direction has length one.
        Vector3 closest = ray.GetPoint(Vector3.Dot(toPoint, ray.Direction));
        Assert.True(Vector3.Distance(closest, world) < 1e-3f);

        // A point as far behind the camera as the target is in front has no place on the screen.
        Assert.False(camera.WorldToScreenPoint(camera.Position + (camera.Position - camera.Target), screen, out _));
    }

    private sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code, which only a
        /// constant can promise.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
