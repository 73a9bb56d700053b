using Korvane.Engine;
using Korvane.Engine.Platform;

namespace Korvane.Client;

/// <summary>
/// The screen's sound player: numbered effects (the position in <see cref="audioList"/>) on one audio output, so a
/// new effect cuts off the one sounding. Callers play through the shared player, <c>SoundManager.sm.playSound(Effect.Click)</c>.
/// </summary>
public sealed class SoundManager : Component
{
    private static readonly ClassReference<SoundManager> Shared = new();

    /// <summary>The one output every effect goes through; found on the screen when the player is created.</summary>
    public IAudioOutput? audioSource;

    /// <summary>The effects, set with the layout; effect n is <c>audioList[n]</c>.</summary>
    public List<AudioClip> audioList = [];

    /// <summary>The shared player: the one of the screen showing now.</summary>
    public static SoundManager sm =>
        Shared.Value ?? throw new InvalidOperationException("No sound player was created; every screen that plays effects holds one.");

    /// <summary>Effect <paramref name="index"/> once, from its beginning, cutting off whatever was sounding; nothing while muted.</summary>
    public void playSound(int index) => Play(index, loop: false);

    /// <summary>Effect <paramref name="index"/> over and over until another effect or <see cref="stopSound"/>; nothing while muted.</summary>
    public void playSoundLoop(int index) => Play(index, loop: true);

    public void stopSound() => Output.Stop();

    /// <summary>Takes the player's sound settings from the store: the volume, and silence at once when muted.</summary>
    public void applySettings()
    {
        var settings = new SoundSettings(Services.KeyValueStore);
        Output.Volume = settings.OutputVolume;
        if (settings.Muted)
        {
            Output.Stop();
        }
    }

    // Found at creation rather than before the first frame, so a press in the screen's very first frame sounds too.
    protected override void Awake()
    {
        Shared.Claim(this);
        audioSource = Services.Audio;
        Output.Volume = new SoundSettings(Services.KeyValueStore).OutputVolume;
    }

    private void Play(int index, bool loop)
    {
        if (!new SoundSettings(Services.KeyValueStore).Muted)
        {
            Output.Play(audioList[index], loop);
        }
    }

    private IAudioOutput Output => audioSource ?? throw new InvalidOperationException("The sound player has no audio output yet.");
}
