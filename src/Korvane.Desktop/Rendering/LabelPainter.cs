using System.Runtime.CompilerServices;
using Korvane.Engine;
using Microsoft.Extensions.Logging;

namespace Korvane.Desktop.Rendering;

/// <summary>A label: its text laid out in the object's rect, shortened to fit it when it is too long.</summary>
internal sealed class LabelPainter(TextPainter text, ILogger logger) : WidgetPainter<Label>
{
    private readonly ConditionalWeakTable<Label, string> _shortened = [];

    protected override Rect Bounds(Label label, ObjectPlacement placement) =>
        label.Text.Length == 0 ? default
        : text.Extent(label.Text, Box(placement), label.FontSize, label.Align, label.VerticalAlign, label.Bold, placement.PixelScale, fit: true);

    /// <summary>Text is not round: a turned label's box is all that bounds it.</summary>
    protected override float? Reach(Label label, ObjectPlacement placement) => null;

    protected override void Draw(Label label, ObjectPlacement placement)
    {
        Blending.Straight();
        using (WindowTransform.Push(placement.ToWindow))
        {
            if (text.Draw(label.Text, Box(placement), label.FontSize, placement.Look.Apply(label.Color), label.Align, label.VerticalAlign, label.Bold, placement.PixelScale, fit: true))
            {
                ReportShortened(label);
            }
        }
    }

    private static Rect Box(ObjectPlacement placement) => new(0, 0, placement.Size.X, placement.Size.Y);

    /// <summary>Logs a shortened label's whole text, once for each text it takes on.</summary>
    private void ReportShortened(Label label)
    {
        if (_shortened.TryGetValue(label, out var logged) && logged == label.Text)
        {
            return;
        }

        _shortened.AddOrUpdate(label, label.Text);
        logger.LogInformation("Label {Path} shortened to keep to its box; its text: {Text}", label.ScreenObject.Path, label.Text);
    }
}
