namespace Korvane.Engine;

/// <summary>A pointer button; a tap on a touch screen is <see cref="Left"/>.</summary>
public enum PointerButton
{
    Left,
    Right,
    Middle,
}
