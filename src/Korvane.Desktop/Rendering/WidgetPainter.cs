using Korvane.Engine;

namespace Korvane.Desktop.Rendering;

/// <summary>A painter of one widget type.</summary>
internal abstract class WidgetPainter<T> : IWidgetPainter
    where T : Component
{
    public Type Kind => typeof(T);

    public Rect Bounds(Component widget, ObjectPlacement placement) => Bounds((T)widget, placement);

    public float? Reach(Component widget, ObjectPlacement placement) => Reach((T)widget, placement);

    public void Prepare(Component widget, ObjectPlacement placement) => Prepare((T)widget, placement);

    public void Draw(Component widget, ObjectPlacement placement) => Draw((T)widget, placement);

    protected abstract Rect Bounds(T widget, ObjectPlacement placement);

    protected abstract float? Reach(T widget, ObjectPlacement placement);

    protected virtual void Prepare(T widget, ObjectPlacement placement)
    {
    }

    protected abstract void Draw(T widget, ObjectPlacement placement);
}
