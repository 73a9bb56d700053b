using Korvane.Desktop.Audio;
using Korvane.Engine.Platform;

namespace Korvane.Desktop.Tests.Audio;

[Collection(NativeEnvironmentCollection.Name)]
public class RaylibAudioOutputTests(NullAudioDevice device) : IClassFixture<NullAudioDevice>
{
    private static readonly AudioClip Long = new("long", 44100, new short[44100 * 5]);
    private static readonly AudioClip Other = new("other", 44100, new short[44100 * 5]);

    [Fact]
    public void WithoutADeviceTheOutputIsSilentAndSaysSoOnce()
    {
        var log = new LogRecorder();
        using var output = new RaylibAudioOutput(deviceReady: false, log);

        output.Play(Long, loop: false);
        output.Play(Long, loop: true);
        output.Update();
        output.Stop();

        Assert.False(output.IsPlaying);
        var line = Assert.Single(log.Messages);
        Assert.Contains("silent", line, StringComparison.Ordinal);
    }

    [AlsaFact]
    public void OnARealDeviceALoopKeepsPlayingUntilStopped()
    {
        Assert.True(device.IsReady, "ALSA's null device did not open.");
        var log = new LogRecorder();
        using var output = new RaylibAudioOutput(deviceReady: true, log);

        output.Play(new AudioClip("short", 44100, new short[441]), loop: true);
        for (var i = 0; i < 20; i++)
        {
            output.Update();
            Thread.Sleep(5);
        }

        Assert.True(output.IsPlaying);
        output.Stop();
        Assert.False(output.IsPlaying);
        Assert.Empty(log.Messages);
    }

    [AlsaFact]
    public void OnARealDeviceANewClipCutsTheOnePlaying()
    {
        Assert.True(device.IsReady, "ALSA's null device did not open.");
        using var output = new RaylibAudioOutput(deviceReady: true, new LogRecorder());

        output.Play(Long, loop: true);
        output.Play(Other, loop: false);
        output.Update();

        // The first clip no longer loops: after the second one ends nothing plays.
        for (var i = 0; i < 200 && output.IsPlaying; i++)
        {
            Thread.Sleep(5);
            output.Update();
        }

        Assert.False(output.IsPlaying);
    }
}
