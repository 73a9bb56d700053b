using System.Collections;
using Korvane.Engine;

namespace Korvane.Client;

/// <summary>
/// A visit the player can follow across gaps: the screen says it is connecting (betting closed) until the first
/// announcement, leaves for the lobby when the channel never connects, fetches the balance and the history again
/// when the channel comes back, and shows the bets the service already holds for the open draw, so bets placed
/// before a trip to the lobby come back with the badges and the total.
/// </summary>
public sealed partial class KorvaneManager
{
    public const string ConnectingText = "Connecting to the game…";

    /// <summary>How long the channel may take to connect before the screen gives up, as a lost connection does.</summary>
    public const double ConnectSeconds = 10;

    private bool channelHasConnected;

    /// <summary>The open draw's bets are to be asked for once its id is known: at the opening and after a reconnection.</summary>
    private bool drawBetsWanted = true;

    private bool drawBetsAsking;

    /// <summary>Counts the submissions started, so an answer about the draw's bets that may miss one is not shown.</summary>
    private int submissionsStarted;

    /// <summary>
    /// The channel connected. A connection after an earlier one, or after failed attempts (the server was away, so
    /// what the screen fetched at its opening is stale or missing), fetches the balance, the history and the draw's
    /// bets again at once.
    /// </summary>
    public void channelConnected(bool again)
    {
        channelHasConnected = true;
        if (!again)
        {
            return;
        }

        drawBetsWanted = true;
        StartRoutine(getUserInfo());
        StartRoutine(getResults());
        askForDrawBets();
    }

    /// <summary>Until the first announcement the screen is waiting for the channel: it says so, and betting looks closed.</summary>
    private void showConnecting()
    {
        betInfoText.Text = ConnectingText;
        cycle.WindowOpen = false;
        dimBoard(true);
    }

    /// <summary>A channel that does not connect in time is a lost connection: the lobby, with its popup.</summary>
    private IEnumerator watchFirstConnection()
    {
        yield return Wait.Seconds(ConnectSeconds);
        if (!channelHasConnected)
        {
            openInternetPoup();
        }
    }

    /// <summary>Asks for the open draw's bets when they are wanted, the draw is known, and no submission waits (its answer would race this one).</summary>
    private void askForDrawBets()
    {
        if (!drawBetsWanted || drawBetsAsking || slote_id == "" || !btnBetOk.Interactable)
        {
            return;
        }

        drawBetsWanted = false;
        drawBetsAsking = true;
        StartRoutine(fetchDrawBets(slote_id));
    }

    /// <summary>
    /// The service's totals per number in the draw replace what the screen shows as accepted in it. An answer that a
    /// submission started meanwhile may have missed is dropped and asked for again; a failed one is asked for again at
    /// the next announcement.
    /// </summary>
    private IEnumerator fetchDrawBets(string slot)
    {
        var submissions = submissionsStarted;
        var user = localStorage.getUsers();
        var request = Wait.For(webForm.Post(WebEndpoints.GetDrawBets, ("ur_id", user.ur_id ?? ""), ("gm_id", gm_id), ("slote_id", slot)));
        yield return request;
        drawBetsAsking = false;

        if (!WebReply.TryGetAccountText(request, this, localStorage, out var reply)
            || !RecordJson.TryReadFirst<DrawStakeModel>(reply, buttonList.Count, out var stakes)
            || submissions != submissionsStarted)
        {
            drawBetsWanted = true;
            yield break;
        }

        if (slot != slote_id)
        {
            yield break;
        }

        var accepted = AcceptedBets.Read(slot, stakes, Numbers.Select(number => number.cardName).ToHashSet());
        foreach (var bet in accepted)
        {
            addInPlayedList(bet.Pred);
        }

        acceptedBets.Replace(slot, accepted);

        showAcceptedBets();
    }
}
