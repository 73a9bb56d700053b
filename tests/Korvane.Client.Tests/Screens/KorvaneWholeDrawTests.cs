using Korvane.Client.Layouts;
using Korvane.Engine;

namespace Korvane.Client.Tests.Screens;

/// <summary>A whole visit: the lobby opens the game, one draw from its start to the claimed win, and back.</summary>
public sealed class KorvaneWholeDrawTests : IDisposable
{
    private readonly ScreenHost _app = new();

    public void Dispose() => _app.Dispose();

    private HeadlessHost Host => _app.Host;

    [Fact]
    public void Enter_on_the_lobby_opens_the_game_a_second_later_as_the_tile_does()
    {
        _app.SignIn();
        _app.Start(KorvaneScreens.Dashboard);

        Host.PressKey(Key.Enter);
        Assert.Equal([0], _app.EffectsPlayed);
        Host.StepSeconds(0.9);
        Assert.Equal(KorvaneScreens.Dashboard, Host.ActiveScreenName);
        Host.StepSeconds(0.2);

        Assert.Equal(KorvaneScreens.WheelGame, Host.ActiveScreenName);
    }

    [Fact]
    public void One_draw_from_start_to_claim_with_every_label_after_each_step()
    {
        using var game = new KorvaneGame(point: "1000", app: _app);
        game.AnswerBalance("1000");
        game.Answer("getResults/", KorvaneGame.Results(("2", "")));
        game.Answer("checkWin/", KorvaneGame.Code("0"));
        game.AnswerBalance("1000");
        Assert.Equal(72, Host.Find("SpinObj")!.RotationZ);
        Assert.Equal(("1000", "0", "0", KorvaneManager.ConnectingText), (game.Balance, game.Win, game.Total, game.Status));

        game.GameStart();
        game.AnswerBalance("1000");
        for (var sec = 15; sec > 10; sec--)
        {
            game.Timer(sec.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Host.StepSeconds(1);
        }

        Assert.Equal(("11", "Place your chip"), (Host.LabelText("timerText"), game.Status));
        game.PickChip(50);
        Host.Click("Number6");
        Host.PressKey(Key.Keypad1);
        Host.RightClick("Number1");
        Host.PressKey(Key.Digit1);
        Assert.Equal(("50", "50", "900", "100"), (game.Stake(6), game.Stake(1), game.Balance, game.Total));

        Host.Click("btnBetOk");
        Assert.Equal(["6", "1"], game.Manager.playedGameList.Select(r => r.pred_game));
        game.Answer("playGameNows", KorvaneGame.Code("success"));
        game.AnswerBalance("900");
        Assert.Equal(("Bet Submit Success", "900", "0", ""), (game.Status, game.Balance, game.Total, game.Stake(6)));

        for (var sec = 10; sec >= 0; sec--)
        {
            game.Timer(sec.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Host.StepSeconds(1);
        }

        Assert.Equal(("00", "No More Bet Please"), (Host.LabelText("timerText"), game.Status));
        Assert.False(Host.Get<Button>("btnInfo").Interactable);
        game.Raise("GameEnd", KorvaneGame.Announcement("0", "Korvane"));
        game.GameResult("6", "2");
        Host.StepSeconds(5.1);
        Assert.Equal(6 * 36 - 1800, Host.Find("SpinObj")!.RotationZ, 3);
        Assert.Equal("Bonus2X", Host.Get<Image>("gameSpinBonusImage").Picture!.Name);

        game.Answer("getResults/", KorvaneGame.Results(("6", "2"), ("2", "")));
        Assert.True(Host.Get<Button>("btnInfo").Interactable);
        Assert.Equal(["2x", "1x"], Host.Find("resultHolders")!.Children.Select(b => b.Get<KorvaneResBox>()!.rexEx.Text));
        game.Answer("checkWin/", KorvaneGame.Code("900"));
        game.AnswerBalance("900");
        Assert.Equal(("900", "900"), (game.Win, game.Balance));

        Host.Click("btnClaim");
        game.Answer("drawClaimAll/", KorvaneGame.Code("success"));
        game.AnswerBalance("1800");

        Assert.Equal(("0", "", "1800"), (game.Win, game.Status, game.Balance));
        Assert.Equal([8, 9, 9, 9, 9, .. Enumerable.Repeat(8, 6), 3, 10, 4], game.Effects);
        Assert.Empty(Host.Errors);
    }
}
