using Korvane.Engine.Platform;

namespace Korvane.Engine;

/// <summary>An output that plays nothing: a replay's sound is not compared.</summary>
internal sealed class SilentAudioOutput : IAudioOutput
{
    public bool IsPlaying { get; private set; }

    public float Volume { get; set; } = 1;

    public void Play(AudioClip clip, bool loop) => IsPlaying = true;

    public void Stop() => IsPlaying = false;
}
