using Korvane.Engine;
using Microsoft.Extensions.Logging;

namespace Korvane.Desktop.Hosting;

/// <summary>
/// Turns the window's state, read once a frame, into the app's notices: minimised and restored become paused and
/// resumed, losing and regaining the keyboard focus become the focus notices. Only changes are told.
/// </summary>
internal sealed class WindowStateWatch(ILogger logger)
{
    private bool _minimised;
    private bool _focused = true;

    public void Observe(bool minimised, bool focused, FrameLoop loop)
    {
        if (minimised != _minimised)
        {
            _minimised = minimised;
            logger.LogInformation("App {State}.", minimised ? "paused (minimised)" : "resumed");
            loop.NotifyPause(minimised);
        }

        if (focused != _focused)
        {
            _focused = focused;
            loop.NotifyFocus(focused);
        }
    }
}
