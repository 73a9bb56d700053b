using System.Collections;
using Korvane.Engine;

namespace Korvane.Client;

/// <summary>
/// The session reminder: after each full <see cref="ReminderSettings.EveryMinutes"/> minutes (an hour) of the visit, unless the
/// player switched it off, a card over everything says how long they have played and what they staked and won.
/// Continue (Enter, Escape) closes it at the end of the frame; Lobby closes it and, bound by the layout, leaves the game.
/// An hour passed while the reminder was off is not told later.
/// </summary>
public sealed class SessionReminder : Component
{
    /// <summary>Set with the layout: the veil with the card, its text and its buttons.</summary>
    public ScreenObject card = null!;
    public Label reminderText = null!;
    public Button btnContinue = null!;
    public Button btnLobby = null!;

    /// <summary>The visit it counts; the game screen's.</summary>
    public VisitTally visit = null!;

    private int nextAtMinutes = -1;

    public void btnContinueClicked() => StartRoutine(CloseAtEndOfFrame());

    public void btnLobbyClicked() => card.Active = false;

    protected override void Start()
    {
        btnContinue.AddClickHandler(btnContinueClicked);
        btnLobby.AddClickHandler(btnLobbyClicked);
    }

    protected override void Update()
    {
        var settings = new ReminderSettings(Services.KeyValueStore);
        var every = settings.EveryMinutes;
        var minutes = visit.Minutes(Time.Seconds);
        if (nextAtMinutes < 0)
        {
            nextAtMinutes = every;
        }

        if (minutes < nextAtMinutes)
        {
            return;
        }

        var due = minutes - (minutes % every);
        nextAtMinutes = due + every;
        if (settings.On)
        {
            reminderText.Text = visit.Reminder(due);
            card.Active = true;
        }
    }

    private IEnumerator CloseAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        card.Active = false;
    }
}
