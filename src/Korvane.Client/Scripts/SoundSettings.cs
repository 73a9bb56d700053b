using Korvane.Engine.Platform;

namespace Korvane.Client;

/// <summary>
/// The player's sound: on or off, and the volume in steps of a tenth, kept in the local store so the next start
/// sounds the same. Absent entries mean sound on at 80 %.
/// </summary>
public sealed class SoundSettings(IKeyValueStore store)
{
    public const int MaxLevel = 10;
    public const int MinLevel = 1;
    public const int DefaultLevel = 8;

    private const string MutedKey = "soundMuted";
    private const string LevelKey = "soundVolume";

    public bool Muted
    {
        get => store.GetString(MutedKey) == "yes";
        set => store.SetString(MutedKey, value ? "yes" : "no");
    }

    /// <summary>The volume, <see cref="MinLevel"/> to <see cref="MaxLevel"/> tenths (off is <see cref="Muted"/>, not a level).</summary>
    public int Level
    {
        get => store.HasKey(LevelKey) ? Math.Clamp(store.GetInt(LevelKey), MinLevel, MaxLevel) : DefaultLevel;
        set => store.SetInt(LevelKey, Math.Clamp(value, MinLevel, MaxLevel));
    }

    /// <summary>What the output plays at: 0 while muted.</summary>
    public float OutputVolume => Muted ? 0 : Level / (float)MaxLevel;
}
