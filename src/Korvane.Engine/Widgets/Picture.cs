using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// A named drawing made in code: primitive shapes on a canvas of <see cref="Width"/> x <see cref="Height"/> units,
/// stretched to the rect of the image that shows it. Built with the chaining methods, in draw order (later on top).
/// </summary>
public sealed class Picture(string name, float width, float height)
{
    private readonly List<PictureShape> shapes = [];

    public string Name { get; } = name;

    public float Width { get; } = width;

    public float Height { get; } = height;

    /// <summary>
    /// Whether the picture has no edge to keep sharp (a gradient, soft glows): a renderer may then draw it at a
    /// lower resolution and stretch it, which looks the same and takes a fraction of the memory.
    /// </summary>
    public bool IsSoft { get; init; }

    public IReadOnlyList<PictureShape> Shapes => shapes;

    /// <summary>How many shapes were added; shapes are only ever added, so a drawing made at an earlier count is out of date.</summary>
    public int ShapeCount => shapes.Count;

    public Picture Add(PictureShape shape)
    {
        ArgumentNullException.ThrowIfNull(shape);
        shapes.Add(shape);
        return this;
    }

    public Picture Rect(Rect area, Color color, float cornerRadius = 0) => Add(new FilledRect(area, color, cornerRadius));

    public Picture Outline(Rect area, Color color, float thickness, float cornerRadius = 0) =>
        Add(new RectOutline(area, color, thickness, cornerRadius));

    public Picture Gradient(Rect area, Color top, Color bottom) => Add(new VerticalGradient(area, top, bottom));

    public Picture Circle(Vector2 center, float radius, Color color) => Add(new Circle(center, radius, color));

    public Picture Ring(Vector2 center, float innerRadius, float outerRadius, Color color, float startAngle = 0, float endAngle = 360) =>
        Add(new Ring(center, innerRadius, outerRadius, color, startAngle, endAngle));

    public Picture Pie(Vector2 center, float radius, float startAngle, float endAngle, Color color) =>
        Add(new PieSector(center, radius, startAngle, endAngle, color));

    public Picture Line(Vector2 from, Vector2 to, float thickness, Color color) => Add(new Line(from, to, thickness, color));

    public Picture Polygon(Color color, params Vector2[] points) => Add(new Polygon(points, color));

    public Picture Text(string text, Rect area, float fontSize, Color color, TextAlign align = TextAlign.Center, bool bold = false, float rotation = 0) =>
        Add(new TextShape(text, area, fontSize, color, align, bold, rotation));

    public override string ToString() => Name;
}
