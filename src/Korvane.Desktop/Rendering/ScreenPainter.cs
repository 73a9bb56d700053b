using Korvane.Engine;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// Paints the screen's objects within a region as the tracker last placed them: depth first in child order (later
/// on top), each object's widgets in the painters' order, then its children; hidden objects and everything under
/// them are skipped, and so is a subtree that does not reach into the region.
/// </summary>
internal sealed class ScreenPainter(ChangeTracker tracker, WidgetPainters painters)
{
    /// <summary>Makes the rasters the region's drawing needs; before the drawing target is bound.</summary>
    public void Prepare(ScreenObject obj, PixelRect region) => Walk(obj, region, static (painter, widget, placement) => painter.Prepare(widget, placement));

    /// <summary>Draws what lies in the region into the bound target, which the caller clips to the region.</summary>
    public void Draw(ScreenObject obj, PixelRect region) => Walk(obj, region, static (painter, widget, placement) => painter.Draw(widget, placement));

    private void Walk(ScreenObject obj, PixelRect region, Action<IWidgetPainter, Component, ObjectPlacement> paint)
    {
        if (tracker.PlacementOf(obj) is not { } placement || !placement.SubtreeBounds.Intersects(region))
        {
            return;
        }

        if (placement.OwnBounds.Intersects(region))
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

        foreach (var child in obj.Children)
        {
            Walk(child, region, paint);
        }
    }
}
