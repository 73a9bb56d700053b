using Korvane.Client.Layouts;
using Korvane.Engine.Platform;

namespace Korvane.Desktop.Tests.Audio;

public class SoundEffectsTests
{
    private static readonly IReadOnlyList<AudioClip> Clips = SoundEffects.CreateAll();

    [Fact]
    public void ThereAreTwelveMonoClipsAtTheOneSampleRate()
    {
        Assert.Equal(12, Clips.Count);
        Assert.All(Clips, clip => Assert.Equal(44100, clip.SampleRate));
    }

    [Theory]
    [InlineData(0, 0.030, 0.050)] // click
    [InlineData(3, 0.5, 0.7)] // the wheel starts
    [InlineData(4, 0.4, 0.6)] // win
    [InlineData(8, 0.020, 0.040)] // tick
    [InlineData(9, 0.050, 0.070)] // chip
    [InlineData(10, 0.3, 0.5)] // the wheel stops
    [InlineData(11, 0.1, 0.25)] // leaving
    public void EachEffectLastsAboutAsLongAsItsKind(int effect, double min, double max) =>
        Assert.InRange(Clips[effect].Seconds, min, max);

    [Fact]
    public void EveryClipStartsAndEndsInSilenceSoNothingClicks()
    {
        Assert.All(Clips, clip =>
        {
            Assert.Equal(0, clip.Samples[0]);
            Assert.Equal(0, clip.Samples[^1]);
            // Within the first millisecond the 5 ms fade-in keeps the signal below a fifth of full scale.
            Assert.All(clip.Samples.Take(44), s => Assert.InRange(Math.Abs((int)s), 0, short.MaxValue / 5));
        });
    }

    [Fact]
    public void LevelsAreEvenAcrossEffectsAndNothingClips()
    {
        var levels = Clips.Select(Rms).ToArray();

        Assert.All(Clips, clip => Assert.True(clip.Samples.Max(s => Math.Abs((int)s)) < short.MaxValue));
        // Within 6 dB of one another: short transients are held back by their peak, the rest meet the target.
        Assert.InRange(levels.Max() / levels.Min(), 1, 2.0);
    }

    [Fact]
    public void TheClipsAreTheSameOnEveryStart() =>
        Assert.All(SoundEffects.CreateAll().Zip(Clips), pair => Assert.Equal(pair.Second.Samples, pair.First.Samples));

    private static double Rms(AudioClip clip) =>
        Math.Sqrt(clip.Samples.Average(s => (double)s * s)) / short.MaxValue;
}
