/*
 * Checks that renderer components carry the state of their objects into the render world. A test
 * installs a fresh RenderWorld, changes the object or its component, runs a frame, and then looks
 * at the world through ray casts or its lists. The frame stands between change and check because
 * the test looks at what a frame leaves in the world.
 */
using System.Numerics;
using Tarvo.Hosting;
using Tarvo.Rendering;

namespace Tarvo.Tests.Rendering;

public class RendererComponentTests
{
    [Fact]
    public void A_shape_follows_its_object_and_leaves_the_world_when_disabled()
    {
        using HeadlessHost host = HeadlessHost.ForTests();
        // A new world ensures that it holds only what this test adds, which the check for an empty
        // list at the end relies on.
        RenderWorld.Current = new RenderWorld();
        var go = new GameObject("Drum");
        go.Transform.Position = new Vector3(0, 0, -5);
        var shape = go.AddComponent<ShapeRenderer>();
        shape.Kind = ShapeKind.Sphere;
        shape.Color = Color.Red;
        host.Frame();
        var down = new Ray(Vector3.Zero, -Vector3.UnitZ);

        Assert.True(Physics.Raycast(down, out RaycastHit hit));
        Assert.Same(go, Physics.ObjectOf(hit));
        Assert.Equal(Color.Red, hit.Shape.Color);

        go.Transform.Position = new Vector3(3, 0, -5);
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        host.Frame();
        // At x = 3 with scale 2 the shape spans x 2 to 4, so the old ray at 0 misses. The ray at
        // 3.9 would also miss without the scale, when the span is 2.5 to 3.5.
        Assert.False(Physics.Raycast(down, out _));
        Assert.True(Physics.Raycast(new Ray(new Vector3(3.9f, 0, 0), -Vector3.UnitZ), out _)); // inside the doubled box

        shape.Enabled = false;
        host.Frame();
        Assert.Empty(RenderWorld.Current.Shapes);
    }

    [Fact]
    public void A_line_in_local_space_moves_with_its_object()
    {
        using HeadlessHost host = HeadlessHost.ForTests();
        RenderWorld.Current = new RenderWorld();
        var go = new GameObject("Line");
        go.Transform.Position = new Vector3(1, 2, 3);
        var line = go.AddComponent<LineRenderer>();
        line.UseLocalSpace = true;
        line.PositionCount = 2;
        // Point 0 is never set and stays at the local origin, so it is drawn at the object's own
        // position; point 1 becomes 10 + 1 in x.
        line.SetPosition(1, new Vector3(10, 0, 0));
        line.SetPosition(5, new Vector3(99, 99, 99)); // out of range: ignored
        line.SetColor(Color.Blue);
        host.Frame();

        LineInstance drawn = Assert.Single(RenderWorld.Current.Lines);
        Assert.Equal([new Vector3(1, 2, 3), new Vector3(11, 2, 3)], drawn.Points);
        // SetColor reaches the end of the line too, not just its start.
        Assert.Equal(Color.Blue, drawn.EndColor);
    }
}
