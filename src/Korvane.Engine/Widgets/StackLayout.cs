namespace Korvane.Engine;

/// <summary>
/// Lines up its object's children one after another (left to right, or top to bottom) from <see cref="Padding"/>
/// with <see cref="Spacing"/> between them, keeping each child's size and its other coordinate.
/// It re-arranges whenever a child is added or removed, so copies made inside the object fall into place.
/// </summary>
public sealed class StackLayout : Component
{
    private bool vertical;
    private float spacing;
    private float padding;

    /// <summary>Top to bottom (true) or left to right (false).</summary>
    public bool Vertical { get => vertical; set { vertical = value; Arrange(); } }

    public float Spacing { get => spacing; set { spacing = value; Arrange(); } }

    /// <summary>Where the first child starts, from the object's rect origin.</summary>
    public float Padding { get => padding; set { padding = value; Arrange(); } }

    /// <summary>Places every child (hidden ones included, so a row does not jump when one is hidden).</summary>
    public void Arrange()
    {
        if (!IsAlive)
        {
            return;
        }

        var at = padding;
        foreach (var child in ScreenObject.Children)
        {
            var rect = child.Rect;
            child.Rect = vertical ? rect with { Y = at } : rect with { X = at };
            at += (vertical ? rect.Height : rect.Width) + spacing;
        }
    }
}
