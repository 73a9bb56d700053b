namespace Korvane.Engine.Platform;

/// <summary>A short sound made in code: 16-bit mono PCM samples.</summary>
public sealed class AudioClip(string name, int sampleRate, short[] samples)
{
    public string Name { get; } = name;

    public int SampleRate { get; } = sampleRate;

    public short[] Samples { get; } = samples;

    public double Seconds => (double)Samples.Length / SampleRate;
}
