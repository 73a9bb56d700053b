using System.Collections;
using Korvane.Engine;

namespace Korvane.Client;

/// <summary>
/// The player's last draws: B or the bets button opens the panel over a veil and asks the service for the draws the
/// player bet in ("getMyDraws/"), newest first; under the table the visit's line (time, staked, won, net) follows the
/// clock while it shows. It also switches the session reminder. Close, Enter, Escape and B again close it, at the end
/// of the frame, so the closing key does not reach the controls behind it too.
/// </summary>
public sealed class MyBetsPanel : Component
{
    /// <summary>How many draws the panel lists.</summary>
    public const int Draws = 20;

    /// <summary>Set with the layout: the button, the veil with the panel, its rows, its lines and its buttons.</summary>
    public Button btnMyBets = null!;
    public ScreenObject card = null!;
    public List<MyBetsRow> rows = [];
    public Label statusText = null!;
    public Label sessionText = null!;
    public Button btnReminder = null!;
    public Label reminderText = null!;
    public Button btnOk = null!;

    /// <summary>The visit the session line tells of; the game screen's.</summary>
    public VisitTally visit = null!;

    private WebForm? webForm;
    private LocalStorage? localStorage;
    private int asked;

    private ReminderSettings Reminder => new(Services.KeyValueStore);

    public void btnMyBetsClicked()
    {
        if (card.Active)
        {
            return;
        }

        foreach (var row in rows)
        {
            row.row.Active = false;
        }

        statusText.Text = "Loading your bets…";
        statusText.ScreenObject.Active = true;
        ShowReminder();
        sessionText.Text = visit.Line(Time.Seconds);
        card.Active = true;
        StartRoutine(FetchDraws(++asked));
    }

    public void btnReminderClicked()
    {
        var settings = Reminder;
        settings.On = !settings.On;
        ShowReminder();
    }

    public void btnOkClicked() => StartRoutine(CloseAtEndOfFrame());

    protected override void Start()
    {
        webForm = new WebForm(Services.WebClient, new Variables());
        localStorage = new LocalStorage();
        btnMyBets.AddClickHandler(btnMyBetsClicked);
        btnReminder.AddClickHandler(btnReminderClicked);
        btnOk.AddClickHandler(btnOkClicked);
    }

    protected override void Update()
    {
        if (card.Active)
        {
            sessionText.Text = visit.Line(Time.Seconds);
        }

        if (!Input.KeyWentDown(Key.B) || Input.ControlHeld)
        {
            return;
        }

        if (card.Active && !Cover.IsCovered(btnOk.ScreenObject))
        {
            btnOkClicked();
        }
        else if (!card.Active && !Cover.IsCovered(btnMyBets.ScreenObject))
        {
            btnMyBetsClicked();
        }
    }

    private IEnumerator FetchDraws(int ask)
    {
        var user = localStorage!.getUsers();
        var request = Wait.For(webForm!.Post(WebEndpoints.GetMyDraws, ("ur_id", user.ur_id ?? ""), ("gm_id", "9"), ("record", Draws.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        yield return request;
        // A panel closed, or closed and opened again, meanwhile waits for its own answer.
        if (!card.Active || ask != asked)
        {
            yield break;
        }

        if (!WebReply.TryGetAccountText(request, this, localStorage, out var reply) || !RecordJson.TryReadFirst<MyDrawModel>(reply, rows.Count, out var draws))
        {
            statusText.Text = "Your bets could not be loaded. Try again later.";
            yield break;
        }

        for (var i = 0; i < draws.Count; i++)
        {
            rows[i].Show(draws[i]);
        }

        statusText.Text = draws.Count == 0 ? "No bets in a finished draw yet." : "";
        statusText.ScreenObject.Active = draws.Count == 0;
    }

    private void ShowReminder()
    {
        var settings = Reminder;
        reminderText.Text = $"Reminder every {settings.EveryMinutes} min: {(settings.On ? "on" : "off")}";
    }

    private IEnumerator CloseAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        card.Active = false;
    }
}
