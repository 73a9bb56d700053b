using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// One primitive of a <see cref="Picture"/>, in the picture's own coordinates (origin top-left, y down).
/// Angles are degrees, 0 pointing right (+x), growing clockwise on screen.
/// </summary>
public abstract record PictureShape;

/// <summary>A filled rectangle, corners rounded by <paramref name="CornerRadius"/>.</summary>
public sealed record FilledRect(Rect Area, Color Color, float CornerRadius = 0) : PictureShape;

/// <summary>A rectangle's outline of the given thickness, corners rounded by <paramref name="CornerRadius"/>.</summary>
public sealed record RectOutline(Rect Area, Color Color, float Thickness, float CornerRadius = 0) : PictureShape;

/// <summary>A rectangle filled with a vertical gradient from <paramref name="Top"/> to <paramref name="Bottom"/>.</summary>
public sealed record VerticalGradient(Rect Area, Color Top, Color Bottom) : PictureShape;

public sealed record Circle(Vector2 Center, float Radius, Color Color) : PictureShape;

/// <summary>The band between two radii, over the angles from <paramref name="StartAngle"/> to <paramref name="EndAngle"/>.</summary>
public sealed record Ring(Vector2 Center, float InnerRadius, float OuterRadius, Color Color, float StartAngle = 0, float EndAngle = 360) : PictureShape;

/// <summary>A filled circle sector from <paramref name="StartAngle"/> to <paramref name="EndAngle"/>.</summary>
public sealed record PieSector(Vector2 Center, float Radius, float StartAngle, float EndAngle, Color Color) : PictureShape;

public sealed record Line(Vector2 From, Vector2 To, float Thickness, Color Color) : PictureShape;

/// <summary>A filled convex polygon, points in order around it.</summary>
public sealed record Polygon(IReadOnlyList<Vector2> Points, Color Color) : PictureShape;

/// <summary>Text placed in <paramref name="Area"/>, centred vertically, turned by <paramref name="Rotation"/> degrees (clockwise) about the area's centre.</summary>
public sealed record TextShape(string Text, Rect Area, float FontSize, Color Color, TextAlign Align = TextAlign.Center, bool Bold = false, float Rotation = 0) : PictureShape;
