using System.Globalization;
using Korvane.Engine;

namespace Korvane.Client;

/// <summary>
/// The betting board's bookkeeping: one pending bet record per number in <see cref="playedGameList"/>, each stake
/// taken off the shown balance at once and given back when it comes off, and the board-wide controls.
/// </summary>
public sealed partial class KorvaneManager : IStakeListener, IChipListener
{
    /// <summary>Lights exactly the chips whose value is the selected stake.</summary>
    public void setSelectedButton()
    {
        foreach (var chip in Chips)
        {
            chip.setSelectedButton();
        }
    }

    int IChipListener.SelectedValue => selectedValue;

    void IChipListener.ChipChosen(int value)
    {
        selectedValue = value;
        setSelectedButton();
    }

    /// <summary>Books a stake of <paramref name="value"/> just added on number <paramref name="pred"/>.</summary>
    public void nowPlayGame(int value, string pred)
    {
        addPlayedListForPlay(pred, Decimal(value));
        showTotal();
    }

    /// <summary>Books a stake of <paramref name="value"/> just taken off number <paramref name="pred"/>.</summary>
    public void nowRemovePlayGame(int value, string pred)
    {
        board.Return(value, PendingStakes);
        ShowBalance();
        removeInPlayedList(pred, Decimal(value));
        showTotal();
    }

    /// <summary>Adds a stake to the number's record (made on its first stake), stamped with this moment and the current draw.</summary>
    public void addPlayedListForPlay(string pred, string points)
    {
        var (date, time) = LocalDateAndTime();
        var amount = int.Parse(points, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        var user = localStorage.getUsers();
        if (barcode == "")
        {
            barcode = Decimal(Services.Random.Next(111111111, 999999999));
        }

        pending.Add(pred, amount, points, StampOf(user, date, time));
        board.Debit(amount);
        ShowBalance();
    }

    /// <summary>Takes a stake out of the number's record; a record brought to 0 or less leaves the list.</summary>
    public void removeInPlayedList(string pred, string points)
    {
        var (date, time) = LocalDateAndTime();
        var user = localStorage.getUsers();
        if (pending.Of(pred) is not null)
        {
            pending.Remove(pred, int.Parse(points, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture), StampOf(user, date, time));
        }
    }

    /// <summary>Forgets number <paramref name="pred"/> in both lists, touching neither the balance, the totals nor the button.</summary>
    public void removeInPlayedList(string pred)
    {
        playedList.RemoveAll(name => name == pred);
        pending.Forget(pred);
    }

    /// <summary>Holds each name once, the most recently added last.</summary>
    public void addInPlayedList(string pred)
    {
        playedList.RemoveAll(name => name == pred);
        playedList.Add(pred);
    }

    /// <summary>Shows the total of the pending records, then refreshes the balance from the service.</summary>
    public void resetCounter()
    {
        showTotal();
        StartRoutine(getUserInfo());
    }

    /// <summary>Clears the board: each number's stake becomes its repeat stake, the records go, the balance is fetched again.</summary>
    public void playClearInfo()
    {
        foreach (var number in Numbers)
        {
            number.clearPlay();
        }

        playedGameList = [];
        resetCounter();
    }

    public void doubleClicked()
    {
        SoundManager.sm.playSound(Effect.Click);
        if (!isGameStart)
        {
            refuse();
            return;
        }

        foreach (var number in Numbers)
        {
            number.playDouble();
        }
    }

    /// <summary>Lights no chip; the selected stake and the board stay as they are.</summary>
    public void repeatClicked()
    {
        SoundManager.sm.playSound(Effect.Click);
        foreach (var chip in Chips)
        {
            chip.removeGlow();
        }
    }

    /// <summary>
    /// The repeat control: its click, then every number stakes its repeat stake again. The selected chip stays lit,
    /// since it is still what a number click stakes. While the board refuses stakes it is refused whole, and the
    /// repeat stakes are kept for when it takes them.
    /// </summary>
    public void repeatAllClicked()
    {
        if (!isGameStart)
        {
            refuse();
            return;
        }

        SoundManager.sm.playSound(Effect.Click);
        foreach (var number in Numbers)
        {
            number.playRepeat();
        }
    }

    /// <summary>The refusal sound; what was refused stays as it was.</summary>
    public void refuse() => SoundManager.sm.playSound(Effect.Refused);

    /// <summary>A number asks for a stake: the board decides, and the labels show what it decided.</summary>
    void IStakeListener.StakeAsked(KNumberButton number, StakeAsk ask)
    {
        ArgumentNullException.ThrowIfNull(number);
        int stake;
        var outcome = ask switch
        {
            StakeAsk.Place => board.Place(number.Stake, out stake),
            StakeAsk.TakeOff => board.TakeOff(number.Stake, out stake),
            StakeAsk.Double => board.Double(number.Stake, out stake),
            StakeAsk.Repeat => board.RepeatStake(number.Stake, out stake),
            _ => throw new ArgumentOutOfRangeException(nameof(ask), ask, "Not a stake a number asks for."),
        };

        switch (outcome)
        {
            case StakeOutcome.Done:
                number.ShowStake();
                if (ask == StakeAsk.TakeOff)
                {
                    nowRemovePlayGame(stake, number.cardName);
                }
                else
                {
                    nowPlayGame(stake, number.cardName);
                }

                break;
            case StakeOutcome.NotEnoughPoints:
                betInfoText.Text = "Insufficient Balance";
                ShowNotice(NotEnoughPointsNotice, failure: true);
                break;
            case StakeOutcome.OverLimit:
                betInfoText.Text = "Bet Limit Over";
                ShowNotice("Bet Limit Over", failure: true);
                break;
        }
    }

    /// <summary>The closed look of the board, also while a submission waits, when the board takes no stake either.</summary>
    private void dimBoard(bool dimmed)
    {
        foreach (var button in Numbers.Select(number => number.btnNumber)
            .Concat(chipButtons.Select(chip => chip.Get<Button>()).OfType<Button>())
            .Append(btnDouble).Append(btnRepeat).Append(btnBetOk))
        {
            button.Dimmed = dimmed;
        }
    }

    /// <summary>The total of the stakes on the board, in <see cref="playGame"/> and its label.</summary>
    private void showTotal()
    {
        board.Count(PendingStakes);
        totalPlayText.Text = Decimal(playGame);
    }

    /// <summary>What the pending records stake in all.</summary>
    private long PendingStakes => pending.Total;

    private BetStamp StampOf(PlayerModel user, string date, string time) =>
        new(barcode, user.ur_id, gm_id, slote_id, date, time, draw_date, draw_time);

    private (string Date, string Time) LocalDateAndTime()
    {
        var now = Services.TimeProvider.GetLocalNow();
        return (now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), now.ToString("HH:mm:ss", CultureInfo.InvariantCulture));
    }

    private static string Decimal(long value) => value.ToString(CultureInfo.InvariantCulture);
}
