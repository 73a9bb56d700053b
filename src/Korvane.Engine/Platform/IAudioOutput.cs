namespace Korvane.Engine.Platform;

/// <summary>One audio output: a new clip cuts the one playing. Silent where there is no audio device.</summary>
public interface IAudioOutput
{
    void Play(AudioClip clip, bool loop);

    void Stop();

    bool IsPlaying { get; }

    /// <summary>The loudness of every clip, 0 (silent) to 1 (as made).</summary>
    float Volume { get; set; }
}
