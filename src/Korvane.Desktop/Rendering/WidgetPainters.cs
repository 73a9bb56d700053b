using Korvane.Engine;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// The painter of each widget kind, in the order an object's widgets are drawn: its images, then its labels, then
/// its input fields. Components that draw nothing (buttons, scripts) have no painter.
/// </summary>
internal sealed class WidgetPainters
{
    private readonly Dictionary<Type, IWidgetPainter> _byKind;

    public WidgetPainters(params IWidgetPainter[] inDrawOrder)
    {
        InDrawOrder = inDrawOrder;
        _byKind = inDrawOrder.ToDictionary(painter => painter.Kind);
    }

    public IReadOnlyList<IWidgetPainter> InDrawOrder { get; }

    public IWidgetPainter? For(Component component) => _byKind.GetValueOrDefault(component.GetType());

    /// <summary>Whether any of the object's components draws (asked of many objects each frame of a spin: no allocation).</summary>
    public bool DrawSomething(ScreenObject obj)
    {
        foreach (var component in obj.Components)
        {
            if (For(component) is not null)
            {
                return true;
            }
        }

        return false;
    }
}
