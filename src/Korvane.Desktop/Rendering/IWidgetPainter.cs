using Korvane.Engine;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// Everything the renderer does with one kind of widget, kept together so what is measured is what is drawn:
/// where its drawing reaches, the rasters it needs, and the drawing itself.
/// </summary>
internal interface IWidgetPainter
{
    /// <summary>The widget type it paints.</summary>
    Type Kind { get; }

    /// <summary>The box its drawing covers in the object's local units; empty when it draws nothing.</summary>
    Rect Bounds(Component widget, ObjectPlacement placement);

    /// <summary>How far from the object's centre its drawing reaches however the object turns, in local units; null when it is not round.</summary>
    float? Reach(Component widget, ObjectPlacement placement);

    /// <summary>Makes the rasters <see cref="Draw"/> will need, before the drawing target is bound (rasterising binds targets of its own).</summary>
    void Prepare(Component widget, ObjectPlacement placement);

    /// <summary>Draws the widget in window pixels through its object's placement.</summary>
    void Draw(Component widget, ObjectPlacement placement);
}
