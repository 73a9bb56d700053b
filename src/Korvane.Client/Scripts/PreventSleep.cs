using Korvane.Client.Platform;
using Korvane.Engine;
using Microsoft.Extensions.Logging;

namespace Korvane.Client;

/// <summary>
/// Keeps the display on where the platform has Windows' execution-state call: a background worker repeats the
/// display-required request every 30 s while the screen lives. Elsewhere the first call fails and the worker ends.
/// Destruction never waits for the worker: it clears the flag and wakes it, and the worker leaves at once.
/// </summary>
public sealed class PreventSleep : Component
{
    /// <summary>Cleared when the component is destroyed; the one state the worker shares with the main thread.</summary>
    public volatile bool preventSleep = true;

    public Thread? sleepPreventionThread;

    private readonly ManualResetEventSlim _wake = new();
    private ILogger? _log;

    /// <summary>The pause between two requests.</summary>
    internal TimeSpan Interval { get; set; } = TimeSpan.FromSeconds(30);

    protected override void Start()
    {
        _log = Logger;
        sleepPreventionThread = new Thread(PreventSleepMode) { IsBackground = true, Name = "PreventSleep" };
        sleepPreventionThread.Start();
    }

    protected override void OnDestroy()
    {
        preventSleep = false;
        _wake.Set();
    }

    private void PreventSleepMode()
    {
        try
        {
            while (preventSleep)
            {
                _wake.Wait(Interval);
                if (!preventSleep)
                {
                    break;
                }

                NativeMethods.SetThreadExecutionState(NativeMethods.DisplayRequiredContinuous);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No kernel32 here: the display-sleep timeout of the screens is all there is.
            _log?.LogInformation("The display-on call is not available on this platform; the worker ends.");
        }
    }
}
