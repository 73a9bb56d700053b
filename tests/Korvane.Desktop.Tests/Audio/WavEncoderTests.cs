using System.Buffers.Binary;
using Korvane.Desktop.Audio;
using Korvane.Engine.Platform;
using Raylib_cs;

namespace Korvane.Desktop.Tests.Audio;

public class WavEncoderTests
{
    [Fact]
    public void TheHeaderDescribesSixteenBitMonoPcm()
    {
        var wav = WavEncoder.Encode(new AudioClip("t", 22050, [1, -2, short.MaxValue]));

        Assert.Equal("RIFF"u8.ToArray(), wav[..4]);
        Assert.Equal(44 - 8 + 6, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVEfmt "u8.ToArray(), wav[8..16]);
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20))); // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22))); // mono
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(28))); // bytes per second
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal("data"u8.ToArray(), wav[36..40]);
        Assert.Equal(6, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        Assert.Equal([1, 0, 0xFE, 0xFF, 0xFF, 0x7F], wav[44..]);
    }

    [Fact]
    public void RaylibReadsTheClipBackSampleForSample()
    {
        short[] samples = [0, 1000, -1000, short.MinValue, short.MaxValue];

        var wave = Raylib.LoadWaveFromMemory(".wav", WavEncoder.Encode(new AudioClip("t", 44100, samples)));
        try
        {
            Assert.Equal(44100u, wave.SampleRate);
            Assert.Equal(16u, wave.SampleSize);
            Assert.Equal(1u, wave.Channels);
            Assert.Equal((uint)samples.Length, wave.SampleCount);
            unsafe
            {
                Assert.Equal(samples, new Span<short>(wave.Data, samples.Length).ToArray());
            }
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }
}
