using System.Numerics;

namespace Tarvo.Gui;

/// <summary>A rectangle in GUI pixels, origin top-left.</summary>
public readonly record struct GuiRect(float X, float Y, float Width, float Height)
{
    /// <summary>Top-left corner.</summary>
    public Vector2 Position => new(X, Y);

    /// <summary>Width and height.</summary>
    public Vector2 Size => new(Width, Height);

    /// <summary>Whether <paramref name="point"/> lies inside.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.Y >= Y && point.X < X + Width && point.Y < Y + Height;

    /// <summary>The centre point.</summary>
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
}
