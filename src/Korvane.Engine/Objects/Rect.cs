using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// A rectangle in layout units: X and Y of its top-left corner (y grows downward) and its size.
/// An object's rect is relative to its parent's rect origin.
/// </summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Position => new(X, Y);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + (Width / 2), Y + (Height / 2));

    public bool Contains(Vector2 point) =>
        point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;
}
