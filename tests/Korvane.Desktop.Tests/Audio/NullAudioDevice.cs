using System.Runtime.InteropServices;
using Raylib_cs;

namespace Korvane.Desktop.Tests.Audio;

/// <summary>
/// Raylib's audio device opened on ALSA's null output (an asoundrc under a temp HOME), so the real output can be
/// tried on a machine without a sound card. ALSA reads HOME from the native environment, hence setenv.
/// The null device consumes audio at once: clips end within milliseconds.
/// </summary>
public sealed partial class NullAudioDevice : IDisposable
{
    private readonly TempDirectory _home = new();
    private readonly string? _previousHome = Environment.GetEnvironmentVariable("HOME");

    public NullAudioDevice()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        File.WriteAllText(Path.Combine(_home.Path, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        _ = SetEnv("HOME", _home.Path, 1);
        Raylib.InitAudioDevice();
        IsReady = Raylib.IsAudioDeviceReady();
        _ = SetEnv("HOME", _previousHome ?? "/", 1);
    }

    public bool IsReady { get; }

    public void Dispose()
    {
        if (IsReady)
        {
            Raylib.CloseAudioDevice();
        }

        _home.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
