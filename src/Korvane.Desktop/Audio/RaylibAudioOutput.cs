using Korvane.Engine.Platform;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Korvane.Desktop.Audio;

/// <summary>
/// The game's one audio output on raylib: a new clip cuts the one playing. Each clip becomes a raylib sound once
/// and is kept. Without an audio device (or before it is open) every call is a no-op; no device is reported once in the log.
/// Raylib sounds have no loop flag, so <see cref="Update"/> (once a frame) restarts a looping clip when it ends.
/// </summary>
internal sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _sounds = [];
    private readonly ILogger _logger;
    private bool _deviceReady;
    private Sound? _current;
    private bool _loop;
    private float _volume = 1;

    /// <summary>An output that stays silent until <see cref="Opened"/> says how opening the device went.</summary>
    public RaylibAudioOutput(ILogger logger) => _logger = logger;

    public RaylibAudioOutput(bool deviceReady, ILogger logger)
        : this(logger) => Opened(deviceReady);

    /// <summary>The audio device was opened (after the first frame is shown, since opening it takes a moment), or could not be.</summary>
    public void Opened(bool deviceReady)
    {
        _deviceReady = deviceReady;
        if (!deviceReady)
        {
            _logger.LogWarning("No audio device: the game runs silent.");
            return;
        }

        Raylib.SetMasterVolume(_volume);
    }

    public bool IsPlaying => _current is { } sound && (_loop || Raylib.IsSoundPlaying(sound));

    /// <summary>Raylib's master volume; kept until the device opens when set before.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0, 1);
            if (_deviceReady)
            {
                Raylib.SetMasterVolume(_volume);
            }
        }
    }

    public void Play(AudioClip clip, bool loop)
    {
        if (!_deviceReady)
        {
            return;
        }

        Stop();
        var sound = SoundFor(clip);
        Raylib.PlaySound(sound);
        _current = sound;
        _loop = loop;
    }

    public void Stop()
    {
        if (_current is { } sound)
        {
            Raylib.StopSound(sound);
        }

        _current = null;
        _loop = false;
    }

    public void Update()
    {
        if (_loop && _current is { } sound && !Raylib.IsSoundPlaying(sound))
        {
            Raylib.PlaySound(sound);
        }
    }

    public void Dispose()
    {
        Stop();
        foreach (var sound in _sounds.Values)
        {
            Raylib.UnloadSound(sound);
        }

        _sounds.Clear();
    }

    private Sound SoundFor(AudioClip clip)
    {
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            var wave = Raylib.LoadWaveFromMemory(".wav", WavEncoder.Encode(clip));
            sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            _sounds.Add(clip, sound);
        }

        return sound;
    }
}
