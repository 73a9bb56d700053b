using Korvane.Engine;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// Paints the screen's objects within a region as the tracker last placed them: depth first in child order (later
/// on top), each object's widgets in the painters' order, then its children; hidden objects and everything under
/// them are skipped, and so is a subtree that does not reach into the region.
/// </summary>
internal sealed class ScreenPainter(ChangeTracker tracker, WidgetPainters painters)
{
    private static readonly Action<IWidgetPainter, Component, ObjectPlacement> PrepareWidget = (painter, widget, placement) => painter.Prepare(widget, placement);
    private static readonly Action<IWidgetPainter, Component, ObjectPlacement> DrawWidget = (painter, widget, placement) => painter.Draw(widget, placement);

    /// <summary>Makes the rasters the region's drawing needs; before the drawing target is bound.</summary>
    public void Prepare(ScreenObject root, PixelRect region, Func<ScreenObject, bool> drawnElsewhere) => Walk(root, region, drawnElsewhere, PrepareWidget);

    /// <summary>Draws what lies in the region into the bound target, which the caller clips to the region; objects <paramref name="drawnElsewhere"/> are left out (their children are not).</summary>
    public void Draw(ScreenObject root, PixelRect region, Func<ScreenObject, bool> drawnElsewhere) => Walk(root, region, drawnElsewhere, DrawWidget);

    /// <summary>Makes the rasters of one object's own widgets.</summary>
    public void PrepareOwn(ScreenObject obj) => PaintOwn(obj, PrepareWidget);

    /// <summary>Draws one object's own widgets, unclipped.</summary>
    public void DrawOwn(ScreenObject obj) => PaintOwn(obj, DrawWidget);

    private void PaintOwn(ScreenObject obj, Action<IWidgetPainter, Component, ObjectPlacement> paint)
    {
        if (tracker.PlacementOf(obj) is { } placement)
        {
            Paint(obj, placement, paint);
        }
    }

    private void Walk(ScreenObject obj, PixelRect region, Func<ScreenObject, bool> drawnElsewhere, Action<IWidgetPainter, Component, ObjectPlacement> paint)
    {
        if (tracker.PlacementOf(obj) is not { } placement || !placement.SubtreeBounds.Intersects(region))
        {
            return;
        }

        if (placement.OwnBounds.Intersects(region) && !drawnElsewhere(obj))
        {
            Paint(obj, placement, paint);
        }

        foreach (var child in obj.Children)
        {
            Walk(child, region, drawnElsewhere, paint);
        }
    }

    private void Paint(ScreenObject obj, ObjectPlacement placement, Action<IWidgetPainter, Component, ObjectPlacement> paint)
    {
        foreach (var painter in painters.InDrawOrder)
        {
            foreach (var component in obj.Components)
            {
                if (component.GetType() == painter.Kind)
                {
                    paint(painter, component, placement);
                }
            }
        }
    }
}
