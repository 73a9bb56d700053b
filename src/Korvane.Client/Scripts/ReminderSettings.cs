using Korvane.Engine.Platform;

namespace Korvane.Client;

/// <summary>
/// The session reminder's settings in the local store: whether it is on (unless switched off) and after how many
/// minutes of play it comes each time (60 unless the store says otherwise, 1 to 600).
/// </summary>
public sealed class ReminderSettings(IKeyValueStore store)
{
    public const int DefaultMinutes = 60;
    public const string MinutesKey = "sessionReminderMinutes";

    private const string OnKey = "sessionReminder";

    public bool On
    {
        get => store.GetString(OnKey) != "off";
        set => store.SetString(OnKey, value ? "on" : "off");
    }

    public int EveryMinutes => store.HasKey(MinutesKey) ? Math.Clamp(store.GetInt(MinutesKey), 1, 600) : DefaultMinutes;
}
