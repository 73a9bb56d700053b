using System.Runtime.InteropServices;

namespace Korvane.Desktop.Tests.Audio;

/// <summary>A test of the real audio output: it needs ALSA's library (Linux), whose null device stands in for a sound card.</summary>
public sealed class AlsaFactAttribute : FactAttribute
{
    public AlsaFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out _))
        {
            Skip = "Needs ALSA (libasound.so.2) for its null audio device.";
        }
    }
}
