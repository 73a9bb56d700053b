using Korvane.Engine.Platform;

namespace Korvane.Testing;

/// <summary>An audio output with no device that keeps every clip it was asked to play, the stops and the volume.</summary>
public sealed class FakeAudioOutput : IAudioOutput
{
    private readonly List<(AudioClip Clip, bool Loop)> _plays = [];

    public IReadOnlyList<(AudioClip Clip, bool Loop)> Plays => _plays;

    /// <summary>Off, the clips played are not kept: a benchmark's day of them would fill the memory it measures. On by default.</summary>
    public bool KeepsPlays { get; set; } = true;

    public int Stops { get; private set; }

    public bool IsPlaying { get; private set; }

    public float Volume { get; set; } = 1;

    public void Play(AudioClip clip, bool loop)
    {
        if (KeepsPlays)
        {
            _plays.Add((clip, loop));
        }

        IsPlaying = true;
    }

    public void Stop()
    {
        Stops++;
        IsPlaying = false;
    }
}
