using System.Runtime.InteropServices;

namespace Korvane.Client.Platform;

/// <summary>
/// Windows' execution-state call, which keeps the display on. Only Windows has kernel32.dll: elsewhere every call
/// throws <see cref="DllNotFoundException"/>, which callers take as "nothing to ask".
/// </summary>
public static partial class NativeMethods
{
    /// <summary>ES_CONTINUOUS | ES_DISPLAY_REQUIRED: the display stays on until the state is changed again.</summary>
    public const uint DisplayRequiredContinuous = 0x80000002;

    /// <summary>Sets the calling thread's execution state; returns the previous state (0 on failure).</summary>
    [LibraryImport("kernel32.dll", EntryPoint = "SetThreadExecutionState")]
    public static partial uint SetThreadExecutionState(uint esFlags);

    /// <summary>Asks once for the display to stay on.</summary>
    public static void ResetSleepTimer() => SetThreadExecutionState(DisplayRequiredContinuous);
}
