using Korvane.Engine;
using Microsoft.Extensions.Logging;

namespace Korvane.Desktop.Hosting;

/// <summary>
/// Writes to the debug log which screen shows and, at debug level, every text a shown label takes on: what the
/// player saw, for reading a session back. Only labels: a field's text (the password) never goes to the log.
/// </summary>
internal sealed class LabelChangeLog(ILogger logger)
{
    private readonly Dictionary<Label, string> _shown = new(ReferenceEqualityComparer.Instance);
    private string? _screen;

    public void AfterFrame(string? screen, ScreenObject? root)
    {
        if (screen != _screen)
        {
            _screen = screen;
            _shown.Clear();
            if (screen is not null)
            {
                logger.LogInformation("Screen shown: {Screen}", screen);
            }
        }

        if (root is null || !logger.IsEnabled(LogLevel.Debug))
        {
            return;
        }

        var labels = root.GetAllInChildren<Label>();
        if (_shown.Count > labels.Count)
        {
            // Labels of objects destroyed on a screen that stays (copies made and removed again) are forgotten.
            foreach (var gone in _shown.Keys.Where(l => !l.IsAlive).ToList())
            {
                _shown.Remove(gone);
            }
        }

        foreach (var label in labels)
        {
            if (!label.ScreenObject.ActiveInHierarchy || label.Text.Length == 0)
            {
                continue;
            }

            if (!_shown.TryGetValue(label, out var before) || before != label.Text)
            {
                _shown[label] = label.Text;
                logger.LogDebug("Label {Path}: {Text}", label.ScreenObject.Path, label.Text);
            }
        }
    }
}
