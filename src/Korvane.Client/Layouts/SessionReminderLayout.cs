using Korvane.Engine;

namespace Korvane.Client.Layouts;

/// <summary>
/// The session reminder: a slate card 620 x 280 over the dimmed screen, above every other card, with the gold title,
/// what the visit came to, Continue (Enter and Escape press it) and Lobby, which leaves the game as its close does.
/// </summary>
internal static class SessionReminderLayout
{
    public static SessionReminder Add(ScreenObject root, VisitTally visit, Action leaveGame)
    {
        const float width = 620;
        const float height = 280;
        var veil = Theme.Veil(root, "reminderCard");
        var card = Theme.Panel(veil, "card", new Rect((Theme.CanvasWidth - width) / 2, (Theme.CanvasHeight - height) / 2, width, height), Theme.CardFill);
        Theme.Text(card, "reminderTitle", new Rect(0, 16, width, 52), "Time check", Theme.TitleSize, Theme.Gold, bold: true);
        var text = Theme.Text(card, "reminderText", new Rect(40, 80, width - 80, 96), "", Theme.BodySize, Theme.TextWhite);
        var lobby = Theme.Button(card, "btnReminderLobby", new Rect(130, 196, 160, 56), "Lobby", Theme.Slate);
        var go = Theme.Button(card, "btnReminderContinue", new Rect(330, 196, 160, 56), "Continue", Theme.Green);
        card.Add<KeyShortcuts>().shortcuts = [(Key.Enter, go), (Key.Escape, go)];

        var reminder = veil.Parent!.AddChild("SessionReminder", default).Add<SessionReminder>();
        reminder.card = veil;
        reminder.reminderText = text;
        reminder.btnContinue = go;
        reminder.btnLobby = lobby;
        reminder.visit = visit;
        lobby.AddClickHandler(leaveGame);
        veil.Active = false;
        return reminder;
    }
}
