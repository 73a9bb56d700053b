using Korvane.Client;
using Korvane.Client.Platform;

namespace Korvane.Desktop.Tests.Smoke;

/// <summary>
/// The game's cards in the window: the player's last draws after a draw they bet in (B), the rules (H), the speaker
/// muted (M), and the session reminder, which the store of this device asks for after two minutes. Set
/// KORVANE_SCREENSHOTS to a folder to keep game-my-bets.png, game-help.png, game-muted.png and game-reminder.png.
/// </summary>
public class CardsSmokeTests
{
    // 10 s to stake after the last draw's spin, then the draw closes and its result comes.
    private const int DrawSeconds = 20;

    [DesktopFact]
    public void My_bets_the_rules_the_muted_speaker_and_the_reminder_show_in_the_window()
    {
        using var rig = SmokeRig.WithServer(DrawSeconds);
        var (input, patience) = (rig.Input, rig.Patience);
        var app = rig.StartApp(dataDir =>
        {
            using var store = new SqliteKeyValueStore(Path.Combine(dataDir, SqliteKeyValueStore.FileName));
            store.SetInt(ReminderSettings.MinutesKey, 2);
        });
        var window = input.FindWindow("Korvane");
        input.MoveTo(window, 40, 700);
        PlayerSteps.SignIn(rig, app);
        var shown = PlayerSteps.OpenWheelGame(rig, app);

        var (_, closed) = app.WaitForLine(": No More Bet Please", patience, shown);
        var (_, open) = app.WaitForLine(": Place your chip", patience, closed);
        foreach (var digit in "0123456789")
        {
            input.Press(digit.ToString());
        }

        app.WaitForLine("totalPlayText: 20", patience, open);
        input.Press("Return");
        var (_, submitted) = app.WaitForLine(": Bet Submit Success", patience, open);
        var (_, won) = app.WaitForLine("winBannerText: You won ", patience, submitted);

        input.Press("b");
        app.WaitForLine("claimedText: Not claimed", patience, won);
        rig.Screenshot("game-my-bets.png", TimeSpan.FromSeconds(0.5));
        input.Press("Escape");

        input.Press("h");
        app.WaitForLine("rulesText: A win pays", patience, won);
        rig.Screenshot("game-help.png", TimeSpan.FromSeconds(1));
        input.Press("Escape");

        input.Press("m");
        app.WaitForLine("volumeText: Sound off", patience, won);
        rig.Screenshot("game-muted.png", TimeSpan.FromSeconds(0.3), "560x80+720+0");

        app.WaitForLine("reminderText: You have played for 2 minutes", patience, shown);
        rig.Screenshot("game-reminder.png", TimeSpan.FromSeconds(0.5));
        input.Press("Escape");
        Assert.True(app.Stop(patience), "The app did not quit after SIGTERM.\n" + app.Log);
        Assert.Equal(0, app.ExitCode);
    }
}
