using Korvane.Engine.Platform;

namespace Korvane.Client.Tests.Fakes;

/// <summary>An audio output that keeps every clip it was asked to play, the stops and the volume.</summary>
public sealed class FakeAudioOutput : IAudioOutput
{
    private readonly List<(AudioClip Clip, bool Loop)> _plays = [];

    public IReadOnlyList<(AudioClip Clip, bool Loop)> Plays => _plays;

    public int Stops { get; private set; }

    public bool IsPlaying { get; private set; }

    public float Volume { get; set; } = 1;

    public void Play(AudioClip clip, bool loop)
    {
        _plays.Add((clip, loop));
        IsPlaying = true;
    }

    public void Stop()
    {
        Stops++;
        IsPlaying = false;
    }
}
