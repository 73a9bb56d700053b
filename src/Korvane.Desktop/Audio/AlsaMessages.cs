using System.Runtime.InteropServices;

namespace Korvane.Desktop.Audio;

/// <summary>
/// ALSA prints each failed lookup of a sound card straight to the standard error, dozens of lines on a machine
/// without one. The app says what matters itself ("No audio device: the game runs silent."), so ALSA's own error
/// printer is replaced by one that drops the messages, before the audio device is opened.
/// </summary>
internal static unsafe class AlsaMessages
{
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var library))
        {
            return;
        }

        if (NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler))
        {
            ((delegate* unmanaged<delegate* unmanaged<byte*, int, byte*, int, byte*, void>, int>)setHandler)(&Ignore);
        }
    }

    // ALSA's handler takes a printf-style list after these arguments; the ones that are not read do no harm.
    [UnmanagedCallersOnly]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format)
    {
    }
}
