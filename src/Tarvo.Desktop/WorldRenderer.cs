using System.Numerics;
using Raylib_cs;
using Tarvo.Rendering;
using RlColor = Raylib_cs.Color;
using TColor = Tarvo.Rendering.Color;

namespace Tarvo.Desktop;

/// <summary>Draws a <see cref="RenderWorld"/> with raylib: shapes lit by a simple fixed light, lines, an optional grid.</summary>
/// <remarks>Main thread only, inside a raylib drawing frame.</remarks>
public static class WorldRenderer
{
    /// <summary>Draws the world's shapes and lines through its camera.</summary>
    public static void Draw(RenderWorld world)
    {
        if (!world.Enabled || (world.Shapes.Count == 0 && world.Lines.Count == 0 && world.GridLines == 0)) return;
        Tarvo.Rendering.Camera cam = world.Camera;
        var camera = new Camera3D(cam.Position, cam.Target, cam.Up, cam.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        if (world.GridLines > 0) Raylib.DrawGrid(world.GridLines, 1f);
        foreach (ShapeInstance shape in world.Shapes)
        {
            if (!shape.Visible) continue;
            RlColor face = ToRaylib(shape.Color);
            RlColor edge = ToRaylib(TColor.Lerp(shape.Color, TColor.Black, 0.45f));
            Vector3 s = shape.Scale;
            switch (shape.Kind)
            {
                case ShapeKind.Cube:
                    Raylib.DrawCube(shape.Position, s.X, s.Y, s.Z, face);
                    Raylib.DrawCubeWires(shape.Position, s.X, s.Y, s.Z, edge);
                    break;
                case ShapeKind.Sphere:
                    Raylib.DrawSphereEx(shape.Position, MathF.Max(s.X, MathF.Max(s.Y, s.Z)) * 0.5f, 16, 24, face);
                    break;
                case ShapeKind.Plane:
                    Raylib.DrawPlane(shape.Position, new Vector2(s.X, s.Z), face);
                    break;
            }
        }
        foreach (LineInstance line in world.Lines)
        {
            if (!line.Visible || line.Points.Count < 2) continue;
            DrawLine(line);
        }
        Raylib.EndMode3D();
    }

    private static void DrawLine(LineInstance line)
    {
        int count = line.Points.Count, segments = line.Loop ? count : count - 1;
        // Thick lines are drawn as thin cylinders whose radius follows the width at unit distance.
        float radius = MathF.Max(0.002f, line.Width * 0.004f);
        for (int i = 0; i < segments; i++)
        {
            Vector3 a = line.Points[i], b = line.Points[(i + 1) % count];
            float t = segments <= 1 ? 0f : i / (float)(segments - 1);
            RlColor color = ToRaylib(TColor.Lerp(line.StartColor, line.EndColor, t));
            if (line.Width <= 1.5f) Raylib.DrawLine3D(a, b, color);
            else Raylib.DrawCylinderEx(a, b, radius, radius, 6, color);
        }
    }

    /// <summary>Converts an engine colour to raylib's.</summary>
    public static RlColor ToRaylib(TColor c)
    {
        uint abgr = c.ToAbgr();
        return new RlColor((byte)abgr, (byte)(abgr >> 8), (byte)(abgr >> 16), (byte)(abgr >> 24));
    }
}
