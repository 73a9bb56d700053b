/*
 * Plays the betting board through clicks, right clicks, hovers and keys, and checks that stakes,
 * total, balance, records and sounds agree after each move. Betting is opened for each test case,
 * and the starting balance is 1500. Unlike a bet, a stake needs no reply from the service, so most
 * tests finish without answering a post; those that depend on a later balance refresh answer the
 * opening one first. Some tests write the manager's point directly to reach a balance limit
 * without many clicks.
 */
using System.Globalization;
using Korvane.Engine;

namespace Korvane.Client.Tests.Screens;

/// <summary>The betting board as a player uses it: chips, stakes by click, right click and key, clear, double and repeat.</summary>
public sealed class KorvaneBoardTests : IDisposable
{
    private readonly KorvaneGame _game = new(point: "1500");

    public KorvaneBoardTests() => _game.OpenBetting();

    public void Dispose() => _game.Dispose();

    private HeadlessHost Host => _game.Host;

    [Fact]
    public void Two_stakes_on_one_number_make_one_record_stamped_with_the_second_and_take_both_off_the_balance()
    {
        _game.PickChip(10);
        Host.Click("Number3");
        // Sets the two stakes two seconds apart, so the record's time can show that it was stamped
        // by the second one.
        Host.StepSeconds(2);
        _game.PickChip(5);
        Host.Click("Number3");
        var now = Host.LocalTime.GetLocalNow();

        Assert.Equal("15", _game.Stake(3));
        Assert.Equal("1485", _game.Balance);
        Assert.Equal("15", _game.Total);
        var record = Assert.Single(_game.Manager.playedGameList);
        Assert.Matches("^[1-9][0-9]{8}$", record.barcode);
        Assert.Equal(
            (ScreenHost.UrId, "9", KorvaneGame.Slot, "3", "15", KorvaneGame.DrawDate, KorvaneGame.DrawTime),
            (record.ur_id, record.gm_id, record.slote_id, record.pred_game, record.point, record.draw_date, record.draw_time));
        Assert.Equal(now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), record.date);
        Assert.Equal(now.ToString("HH:mm:ss", CultureInfo.InvariantCulture), record.time);
        // Picking a chip sounds 8 and staking sounds 9, here twice in turn.
        Assert.Equal([8, 9, 8, 9], _game.Effects);
        Assert.True(Host.Find("Chip5/glowImage")!.Active);
        Assert.False(Host.Find("Chip10/glowImage")!.Active);
    }

    [Fact]
    public void Every_record_of_the_visit_carries_the_ticket_number_of_its_first_stake_also_in_later_draws()
    {
        Host.Click("Number1");
        var ticket = _game.Manager.barcode;

        // Opening betting again starts another draw and drops the record of number 1, so the two
        // records checked below both come from after it and still carry the first ticket.
        _game.OpenBetting();
        Host.Click("Number2");
        Host.Click("Number4");

        Assert.Equal([ticket, ticket], _game.Manager.playedGameList.Select(r => r.barcode));
    }

    /// <summary>
    /// The limit is inclusive: 4900 + 100 = 5000 is taken, 5000 + 100 is not. A chip equal to the
    /// whole balance is also taken and leaves 0. In the last row 50 cannot pay for 100; the status
    /// must name the balance, as that test comes first.
    /// </summary>
    [Theory]
    [InlineData(1500, 100, 4900, "5000", "", 1400)]
    [InlineData(1500, 100, 5000, "5000", "Bet Limit Over", 1500)]
    [InlineData(50, 100, 0, "", "Insufficient Balance", 50)]
    [InlineData(100, 100, 0, "100", "", 0)]
    [InlineData(50, 100, 4950, "4950", "Insufficient Balance", 50)]
    public void A_stake_is_tested_against_the_balance_first_then_against_5000_on_the_number(
        int balance, int chip, int holding, string shown, string message, int balanceAfter)
    {
        _game.Manager.point = balance;
        if (holding > 0)
        {
            // The value and its label are set together because no click does it here. The holding
            // costs no balance, so the row's balance stays as given.
            _game.Number(6).playValue = holding;
            _game.Number(6).playValueText.Text = holding.ToString(CultureInfo.InvariantCulture);
        }

        _game.PickChip(chip);
        Host.Click("Number6");

        Assert.Equal(shown, _game.Stake(6));
        Assert.Equal(message == "" ? "Place your chip" : message, _game.Status);
        Assert.Equal(balanceAfter, _game.Manager.point);
    }

    /// <summary>
    /// With chip 10 selected, a holding of 5 is too small, so nothing is taken off and the balance
    /// stays at 1495. A holding of 10 goes completely, its record with it, and the balance returns
    /// to 1500.
    /// </summary>
    [Theory]
    [InlineData(5, "5", 1)]
    [InlineData(10, "", 0)]
    public void A_right_click_takes_off_only_a_whole_selected_stake(int holding, string shown, int records)
    {
        _game.PickChip(5);
        for (var staked = 0; staked < holding; staked += 5)
        {
            Host.Click("Number8");
        }

        _game.PickChip(10);
        Host.RightClick("Number8");

        Assert.Equal(shown, _game.Stake(8));
        Assert.Equal(records, _game.Manager.playedGameList.Count);
        Assert.Equal((1500 - holding + (holding == 10 ? 10 : 0)).ToString(CultureInfo.InvariantCulture), _game.Balance);
    }

    [Fact]
    public void The_main_row_and_keypad_digits_stake_on_their_number_and_two_digits_at_once_stake_only_the_lower()
    {
        _game.PickChip(10);

        Host.PressKey(Key.Digit7);
        Host.PressKey(Key.Keypad7);
        // Both keys go down in one press, and only the lower digit stakes, although the higher one
        // is named first.
        Host.PressKey(Key.Digit9, Key.Keypad2);

        Assert.Equal("20", _game.Stake(7));
        Assert.Equal("10", _game.Stake(2));
        Assert.Equal("", _game.Stake(9));
    }

    [Fact]
    public void With_betting_closed_a_click_or_key_sounds_and_stakes_nothing()
    {
        _game.PickChip(10);
        _game.Timer("9");
        var sounds = _game.Effects.Count;

        Host.Click("Number4");
        Host.PressKey(Key.Digit4);
        Host.RightClick("Number4");

        Assert.Equal("", _game.Stake(4));
        Assert.Equal("1500", _game.Balance);
        // Each stake's own sound and nothing after it: the stake sound is the answer.
        Assert.Equal([9, 9, 9], _game.Effects.Skip(sounds));
        Assert.Equal("No More Bet Please", _game.Status);
    }

    [Fact]
    public void Clear_empties_the_board_and_the_service_gives_the_balance_back_and_repeat_stakes_it_again()
    {
        // Settles the opening refresh, so that the next balance answer belongs to the clear.
        _game.AnswerBalance("1500");
        _game.PickChip(10);
        Host.Click("Number3");
        Host.Click("Number7");
        Host.Click("Number7");

        Host.Click("btnInfo");
        Assert.Equal(("", "", "0"), (_game.Stake(3), _game.Stake(7), _game.Total));
        Assert.Empty(_game.Manager.playedGameList);
        // The clear does not add the 30 back by itself; the balance stays at 1470 until the
        // service's figure arrives.
        Assert.Equal("1470", _game.Balance);
        _game.AnswerBalance("1500");
        Assert.Equal("1500", _game.Balance);

        Host.Click("btnRepeat");

        Assert.Equal(("10", "20"), (_game.Stake(3), _game.Stake(7)));
        Assert.Equal(["3", "7"], _game.Manager.playedGameList.Select(r => r.pred_game));
        Assert.Equal("1470", _game.Balance);
        // The total is what the board holds, not the draw's running total across the clear.
        Assert.Equal("30", _game.Total);
        // The chip that still stakes stays lit.
        Assert.Equal([10], new[] { 2, 5, 10, 50, 100, 500 }.Where(v => Host.Find($"Chip{v}/glowImage")!.Active));
    }

    [Fact]
    public void A_repeat_refused_for_lack_of_balance_uses_up_the_repeat_stake()
    {
        _game.PickChip(100);
        Host.Click("Number5");
        Host.Click("btnInfo");
        _game.Manager.point = 50;

        Host.Click("btnRepeat");
        Assert.Equal("Insufficient Balance", _game.Status);
        // With enough balance again, a second Repeat would stake 100 if the amount were still
        // remembered. The board staying empty shows that the refused attempt used it up.
        _game.Manager.point = 1500;
        Host.Click("btnRepeat");

        Assert.Equal("", _game.Stake(5));
        Assert.Equal(0, _game.Number(5).oldPlay);
    }

    [Fact]
    public void Double_takes_numbers_past_5000_and_with_a_short_balance_doubles_the_earlier_numbers_only()
    {
        // The stakes are 6 x 500 = 3000 and 5 x 100 = 500, leaving 5500. The first double costs
        // 3500 and leaves 2000, and takes number 1 to 6000, past the limit that single stakes
        // keep.
        _game.Manager.point = 9000;
        _game.PickChip(500);
        for (var i = 0; i < 6; i++)
        {
            Host.Click("Number1");
        }

        _game.PickChip(100);
        for (var i = 0; i < 5; i++)
        {
            Host.Click("Number2");
        }

        Host.Click("btnDouble");
        Assert.Equal(("6000", "1000"), (_game.Stake(1), _game.Stake(2)));
        Assert.Equal("Place your chip", _game.Status);
        Assert.Equal(2000, _game.Manager.point);
        // 6500 pays the 6000 for number 1 but leaves 500, short of the 1000 for number 2. The
        // double is therefore done in part and not undone.
        _game.Manager.point = 6500;

        Host.Click("btnDouble");

        Assert.Equal(("12000", "1000"), (_game.Stake(1), _game.Stake(2)));
        Assert.Equal("Insufficient Balance", _game.Status);
        Assert.Equal(500, _game.Manager.point);
    }

    /// <summary>
    /// Each row is a script of moves checked after every step. The first gives totals of 10, 15,
    /// 65, 0, 10, 0 and 0: the last move takes from an empty number and must not push the total
    /// below zero.
    /// </summary>
    [Theory]
    [InlineData("10:3 5:3 50:7 clear 10:4 -10:4 -10:7")]
    [InlineData("10:3 50:7 clear 10:1 repeat double -50:7 clear")]
    [InlineData("100:2 -100:2 -100:2 10:9 double double clear repeat")]
    [InlineData("50:5 bet 10:5 success 5:6 double start 10:0")]
    [InlineData("10:8 bet success repeat repeat clear -10:8 start")]
    public void The_total_shown_is_what_the_board_holds_after_every_action(string actions)
    {
        _game.AnswerBalance("1500");
        foreach (var action in actions.Split(' '))
        {
            Act(action);
            var board = Enumerable.Range(0, 10).Sum(n => _game.Stake(n) == "" ? 0 : int.Parse(_game.Stake(n), CultureInfo.InvariantCulture));
            // The action is part of both tuples so that a failure names the step where the total
            // went wrong.
            Assert.Equal((action, board.ToString(CultureInfo.InvariantCulture)), (action, _game.Total));
            Assert.Equal((action, board), (action, _game.Manager.playGame));
        }
    }

    [Fact]
    public void From_the_close_of_betting_to_the_next_draw_the_board_looks_closed_and_refuses_with_the_refusal_sound()
    {
        Assert.False(Closed());
        Host.Click("Number3");
        // The clear turns the default chip's stake of 2 into the repeat stake that is checked
        // again after the refusals.
        Host.Click("btnInfo");

        foreach (var sec in new[] { "10", "7", "4", "0" })
        {
            _game.Timer(sec);
            Assert.True(Closed(), sec);
        }

        _game.GameResult("3");
        Host.StepSeconds(5.1);
        Assert.True(Closed());
        var sounds = _game.Effects.Count;
        Host.Click("Number3");
        Host.PressKey(Key.Digit3);
        Host.Click("btnDouble");
        Host.PressKey(Key.R);
        Host.PressKey(Key.Enter);
        Host.Click("btnBetOk");
        // Six inputs give seven sounds: the two stakes answer with 9, and the other four account
        // for the four refusals, with one 0 ahead of them.
        Assert.Equal(
            [9, 9, 0, Effect.Refused, Effect.Refused, Effect.Refused, Effect.Refused],
            _game.Effects.Skip(sounds));
        Assert.Empty(_game.Web.To("playGameNows"));
        // A Repeat refused because betting is closed keeps its stake of 2, unlike one refused for
        // lack of balance.
        Assert.Equal(("", 2), (_game.Stake(3), _game.Number(3).oldPlay));

        // A chip cannot stake now, and looks so, but can still be picked.
        Host.Click("Chip50");
        Assert.Equal((50, 8), (_game.Manager.selectedValue, _game.Effects[^1]));
        Assert.True(Closed());

        // The start of the next draw opens the board by itself, before any countdown, and the chip
        // picked while it was closed is the one that stakes.
        _game.GameStart();
        Assert.False(Closed());
        Host.Click("Number3");
        Assert.Equal("50", _game.Stake(3));
    }

    [Fact]
    public void The_pointer_squeezes_a_number_on_enter_and_lets_it_go_on_leave()
    {
        Host.Hover("Number0");
        Assert.Equal(new System.Numerics.Vector3(0.94f, 0.8f, 1), Host.Find("Number0")!.LocalScale);

        Host.Unhover();

        Assert.Equal(new System.Numerics.Vector3(1, 0.84f, 1), Host.Find("Number0")!.LocalScale);
    }

    [Fact]
    public void The_played_list_holds_each_name_once_and_the_one_name_removal_leaves_balance_and_totals()
    {
        _game.PickChip(10);
        Host.Click("Number3");
        _game.Manager.addInPlayedList("3");
        _game.Manager.addInPlayedList("7");
        _game.Manager.addInPlayedList("3");
        // Adding a name already in the list moves it to the end: 3, then 3 and 7, then 7 and 3.
        Assert.Equal(["7", "3"], _game.Manager.playedList);

        // This call drops the name and its record only. The stake of 10 stays on the board, in the
        // total and off the balance, so it is no substitute for a right click or a clear.
        _game.Manager.removeInPlayedList("3");

        Assert.Equal(["7"], _game.Manager.playedList);
        Assert.Empty(_game.Manager.playedGameList);
        Assert.Equal(("1490", "10", "10"), (_game.Balance, _game.Total, _game.Stake(3)));
    }

    /// <summary>A move of the board (<see cref="KorvaneGame.Play"/>), or "bet" (the submission waits), "success" (its reply) and "start" (the next draw).</summary>
    private void Act(string action)
    {
        switch (action)
        {
            case "bet":
                Host.Click("btnBetOk");
                // A submission stops staking until a countdown arrives; this tick lets the moves
                // that follow in the script stake while the post still waits.
                _game.Timer("30");
                break;
            case "success":
                _game.Answer("playGameNows", KorvaneGame.Code("success"));
                break;
            case "start":
                _game.OpenBetting();
                break;
            default:
                _game.Play(action);
                break;
        }
    }

    private bool Closed() => _game.ClosedLook();
}
