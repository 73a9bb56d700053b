using System.Runtime.InteropServices;

namespace Korvane.Client.Platform;

/// <summary>
/// Windows' execution-state call, which keeps the display on. Only Windows has kernel32.dll: elsewhere every call
/// throws <see cref="DllNotFoundException"/>, which callers take as "nothing to ask".
/// </summary>
public static class NativeMethods
{
    /// <summary>ES_CONTINUOUS | ES_DISPLAY_REQUIRED: the display stays on until the state is changed again.</summary>
    public const uint DisplayRequiredContinuous = 0x80000002;

    /// <summary>Sets the calling thread's execution state; returns the previous state (0 on failure).</summary>
    // DllImport rather than LibraryImport: the argument and result are plain integers, and the generated form
    // would need unsafe code in this project.
    [DllImport("kernel32.dll", EntryPoint = "SetThreadExecutionState")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    public static extern uint SetThreadExecutionState(uint esFlags);

    /// <summary>Asks once for the display to stay on.</summary>
    public static void ResetSleepTimer() => SetThreadExecutionState(DisplayRequiredContinuous);
}
