using System.Collections;
using System.Globalization;
using Korvane.Client.Platform;
using Korvane.Engine;
using Microsoft.Extensions.Logging;

namespace Korvane.Client;

/// <summary>
/// The result of a draw: the wheel eases to the drawn number, the bonus picture shows, the win sound plays for a
/// number the player bet on, and the row of past results is fetched again.
/// </summary>
public sealed partial class KorvaneManager
{
    /// <summary>Results the history row shows, and asks the service for.</summary>
    private const int HistoryLength = 10;

    private OneAtATime? historyRefresh;

    /// <summary>
    /// The numbers bet on the draw the wheel is showing, taken as its result came: the next draw starts during the
    /// spin and empties <see cref="playedList"/>, and its bets must not sound for this draw's number.
    /// </summary>
    private List<string> spinPlayed = [];

    /// <summary>The records of the last history reply, newest first.</summary>
    private List<GameResultData> history = [];

    private OneAtATime HistoryRefresh => historyRefresh ??= new OneAtATime(RefreshHistory);

    /// <summary>
    /// Takes the announced result, checks it against the draw's commitment and its earlier reveals, and starts the spin. Only a drawn number the wheel holds (0 to
    /// <see cref="noOfResults"/> - 1, in plain digits) is taken. One spin at a time: a spin still running is replaced,
    /// and the wheel eases on from where it stands to the new number, so it always comes to rest on the number the
    /// screen acts on, and only the last spin's end refreshes the history.
    /// </summary>
    public void updateResult(GameResultResponse gameResultResponse)
    {
        ArgumentNullException.ThrowIfNull(gameResultResponse);
        if (!PlainNumber.TryRead(gameResultResponse.result_no, noOfResults - 1, out var number))
        {
            return;
        }

        // A draw is revealed once: another result for it is a mismatch, and the wheel does not go to it.
        if (!CheckReveal(gameResultResponse))
        {
            return;
        }

        predNum = number;
        bonus = gameResultResponse.ex == "0" ? "" : gameResultResponse.ex ?? "";
        spinPlayed = PlayedOn(gameResultResponse.slote_id);
        StopRoutine(spinWheelCorutine);
        StopRoutine(startBonusAnimationRutine);
        EndWinMoment();
        spinWheelCorutine = StartRoutine(spinWheel());
    }

    /// <summary>
    /// Turns the wheel from where it stands to the drawn number's position less <see cref="noCircleRotate"/> whole
    /// turns, over <see cref="timeRotate"/> seconds along <see cref="curve"/>. Each step sets the angle afresh from
    /// the start angle and the elapsed time, so the wheel ends on its target however many frames it took. The start
    /// is where the wheel points (its rotation in [0, 360)), so every spin makes its whole turns, whatever the spins
    /// before it left in the rotation.
    /// </summary>
    public IEnumerator spinWheel()
    {
        var startAngle = WheelAngles.Pointing(SpinObj.RotationZ);
        currentTime = 0;
        var travel = (angleOfOneResult * predNum) + (noCircleRotate * -360) - startAngle;
        Logger.LogInformation("Angle Of Result:- {Angle}", angleOfOneResult);
        Logger.LogInformation("Start Angle:- {Angle}", startAngle);
        Logger.LogInformation("{Number}", predNum);
        Logger.LogInformation("Want Angle:- {Angle}", travel);
        SoundManager.sm.playSound(Effect.SpinStart);
        startBonusAnimationRutine = StartRoutine(startBonusAnimation());

        while (currentTime < timeRotate)
        {
            yield return Wait.EndOfFrame;
            currentTime += Time.DeltaTime;
            var travelled = travel * curve.Evaluate(currentTime / timeRotate);
            SpinObj.RotationZ = startAngle + travelled;
            Logger.LogTrace("Current Angle:- {Angle}", travelled);
            Logger.LogTrace("Current Time:- {Time}", currentTime);
        }

        spinWheelAnimation.Active = false;
        if (BonusPicture() is not { } picture)
        {
            Logger.LogError("The spin has no picture for bonus \"{Bonus}\": the layout gave no bonus pictures.", bonus);
            yield break;
        }

        gameSpinBonusImage.Get<Image>()!.Picture = picture;
        gameSpinAnimationImage.Active = false;
        gameSpinBonusImage.Active = true;
        StopRoutine(startBonusAnimationRutine);
        SoundManager.sm.playSound(Effect.SpinStop);
        checkWinLocal();
        resultShown = true;
        StartRoutine(getResults());
    }

    /// <summary>The motion picture replaces the bonus picture while the wheel turns.</summary>
    public IEnumerator startBonusAnimation()
    {
        gameSpinBonusImage.Active = false;
        gameSpinAnimationImage.Active = true;
        yield return Wait.Seconds(1);
    }

    /// <summary>The win sound, once for each number bet on the shown draw that is the drawn one.</summary>
    public void checkWinLocal()
    {
        var drawn = predNum.ToString(CultureInfo.InvariantCulture);
        foreach (var name in spinPlayed.Where(name => name == drawn).ToList())
        {
            SoundManager.sm.playSound(Effect.Win);
        }
    }

    /// <summary>
    /// What <see cref="playedList"/> holds for the draw <paramref name="slotId"/>: the board's draw, or one the screen
    /// cannot tell from it (no draw known yet, a result without its id). Another draw's result finds no bet of this one.
    /// </summary>
    private List<string> PlayedOn(string? slotId) =>
        string.IsNullOrEmpty(slotId) || slote_id == "" || slotId == slote_id ? [.. playedList] : [];

    /// <summary>
    /// The history refresh: the last ten results, newest first. However it ends, it starts the win check (the draw's
    /// winnings do not hang on the history), before its reply rebuilds the row; the first reply of the visit also
    /// turns the wheel to the newest result. Then it releases the clear control that the last seconds of the draw locked.
    /// One runs at a time (<see cref="OneAtATime"/>).
    /// </summary>
    public IEnumerator getResults() => HistoryRefresh.Run();

    private IEnumerator RefreshHistory()
    {
        var request = Wait.For(webForm.Post(WebEndpoints.GetResults, ("gm_id", gm_id), ("record", HistoryLength.ToString(CultureInfo.InvariantCulture))));
        yield return request;

        var answered = WebReply.TryGetText(request, Logger, out var reply);
        // The win check is asked for first; the row is rebuilt while it waits for its answer.
        StartRoutine(checkWin());
        if (answered)
        {
            ShowHistory(reply!);
        }

        AskVoidedDrawsOnce();

        // Bets of draws that are over leave the view with the history that shows their results.
        forgetSettledBets();
        btnInfo.Interactable = true;
    }

    /// <summary>
    /// Takes a history reply: a long one is read only as far as the row needs; the first of the visit turns the wheel
    /// to the newest result. Then the row is rebuilt.
    /// </summary>
    private void ShowHistory(string reply)
    {
        if (!RecordJson.TryReadFirst<GameResultData>(reply, HistoryLength, out var results))
        {
            return;
        }

        if (results.Count > 0 && !isLastRecordUpdate)
        {
            isLastRecordUpdate = true;
            if (WheelAngles.RestAngle(spingAngle, results[0].result_no) is not { } angle)
            {
                return;
            }

            SpinObj.RotationZ = angle;
        }

        history = results;
        ShowHistory();
    }

    /// <summary>
    /// Rebuilds the row, newest first: the last history records, with the voided draws the screen knows among them
    /// (struck), each box with its draw's check.
    /// </summary>
    private void ShowHistory()
    {
        var proofs = history.Select(CheckRecord).ToList();
        ReportChecks();
        var row = HistoryRow.Merge(history, proofs, drawProofs.Voided, HistoryLength);
        foreach (var box in resultHolders.Children.ToList())
        {
            Destroy(box);
        }

        RowRebuilt();

        for (var k = 0; k < row.Count; k++)
        {
            var (record, voided) = row[k];
            var slot = record.slote_id ?? "";
            // Named by its place in the row, newest first, so each box can be told apart.
            var box = Instantiate(ResBox, resultHolders);
            box.Name = "ResBox" + k.ToString(CultureInfo.InvariantCulture);
            var holder = box.Get<KorvaneResBox>()!;
            holder.setResultBox(record.result_no ?? "", record.ex ?? "");
            holder.showProof(drawProofs.Find(slot) ?? proofs.First(p => p.SlotId == slot), voided);
            Logger.LogInformation("Result Ex: {Ex}", LogPayload.Cut(record.ex));
        }
    }

    /// <summary>Bonus "2" and "4" have their own pictures; any other result draws one of the first count - 1 of the rest.</summary>
    private Picture? BonusPicture() => bonus switch
    {
        "2" => twoEx,
        "4" => fourEx,
        _ when bonusImages.Count == 0 => null,
        _ => bonusImages[Services.Random.Next(0, Math.Max(1, bonusImages.Count - 1))],
    };
}
