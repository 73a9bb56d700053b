using System.Globalization;
using System.Numerics;
using Korvane.Engine;
using Microsoft.Extensions.Logging;

namespace Korvane.Client;

/// <summary>
/// A number of the betting board: a left click or its digit key stakes the selected chip on it, a right click takes
/// one selected stake back off. It keeps the pending stake and the stake to repeat after the board was cleared.
/// </summary>
public sealed class KNumberButton : Component, IPointerClickHandler, IPointerEnterHandler, IPointerLeaveHandler
{
    /// <summary>Most a single chip stake may bring one number to; doubling and repeating do not apply it.</summary>
    public const int StakeLimit = 5000;

    /// <summary>The number's digit, "0" to "9": the bet's target and the key it answers to.</summary>
    public string cardName = "";

    public int oldPlay;
    public int playValue;
    public Button btnNumber = null!;
    public Label playValueText = null!;

    /// <summary>
    /// The pill of what the service accepted on this number in the draws whose result is still to be shown, shown
    /// while there is some; set with the layout.
    /// </summary>
    public ScreenObject acceptedPill = null!;

    public Label acceptedValueText = null!;

    // The part of playValue that the waiting submission carries. A stake taken off comes off what was added after
    // it first, so what is left of the sent stake is never more than the lowest the number held since.
    private int sentPlay;

    /// <summary>
    /// Places the selected stake on this number while betting is open, within the balance and the limit. The stake's
    /// sound is its whole answer while betting is closed: no refusal sound cuts it off.
    /// </summary>
    public void PlayNo()
    {
        SoundManager.sm.playSound(Effect.Stake);
        if (KorvaneManager.gm is not { isGameStart: true } gm)
        {
            return;
        }

        if (gm.point < gm.selectedValue)
        {
            gm.betInfoText.Text = "Insufficient Balance";
            gm.ShowNotice(KorvaneManager.NotEnoughPointsNotice, failure: true);
            return;
        }

        if (playValue + gm.selectedValue > StakeLimit)
        {
            gm.betInfoText.Text = "Bet Limit Over";
            gm.ShowNotice("Bet Limit Over", failure: true);
            return;
        }

        playValue += gm.selectedValue;
        ShowStake();
        gm.nowPlayGame(gm.selectedValue, cardName);
    }

    /// <summary>Takes one whole selected stake off this number; a number holding less keeps what it has.</summary>
    public void RemoveNo()
    {
        SoundManager.sm.playSound(Effect.Stake);
        if (KorvaneManager.gm is not { isGameStart: true } gm)
        {
            return;
        }

        if (playValue < gm.selectedValue)
        {
            return;
        }

        playValue -= gm.selectedValue;
        sentPlay = Math.Min(sentPlay, playValue);
        ShowStake();
        gm.nowRemovePlayGame(gm.selectedValue, cardName);
    }

    /// <summary>Stakes this number's pending stake once more.</summary>
    public void playDouble()
    {
        if (playValue < 1 || KorvaneManager.gm is not { isGameStart: true } gm)
        {
            return;
        }

        if (gm.point < playValue)
        {
            gm.betInfoText.Text = "Insufficient Balance";
            gm.ShowNotice(KorvaneManager.NotEnoughPointsNotice, failure: true);
            return;
        }

        var stake = playValue;
        playValue = 2 * stake;
        ShowStake();
        gm.nowPlayGame(stake, cardName);
    }

    /// <summary>Stakes the repeat stake again; it is used up here, also when it is refused.</summary>
    public void playRepeat()
    {
        if (oldPlay < 1)
        {
            return;
        }

        var stake = oldPlay;
        oldPlay = 0;
        if (KorvaneManager.gm is not { isGameStart: true } gm)
        {
            return;
        }

        if (gm.point < stake)
        {
            gm.betInfoText.Text = "Insufficient Balance";
            gm.ShowNotice(KorvaneManager.NotEnoughPointsNotice, failure: true);
            return;
        }

        playValue += stake;
        ShowStake();
        gm.nowPlayGame(stake, cardName);
    }

    /// <summary>The pending stake becomes the stake to repeat, and the number empties.</summary>
    public void clearPlay()
    {
        oldPlay = playValue;
        playValue = 0;
        sentPlay = 0;
        playValueText.Text = "";
    }

    public void resetPlay()
    {
        oldPlay = 0;
        playValue = 0;
        sentPlay = 0;
        playValueText.Text = "";
    }

    /// <summary>A submission takes what the number holds now; stakes placed while it waits are not in it.</summary>
    public void beginSubmission() => sentPlay = playValue;

    /// <summary>
    /// The submission was accepted: what is left on the number of the stake it sent comes off the board and becomes
    /// the stake to repeat; stakes placed while it waited stay pending. Returns the stake that came off.
    /// </summary>
    public int takeSent()
    {
        var sent = sentPlay;
        sentPlay = 0;
        oldPlay = sent;
        playValue -= sent;
        ShowStake();
        return sent;
    }

    /// <summary>The submission did not go through: the stakes stay pending as they are.</summary>
    public void endSubmission() => sentPlay = 0;

    /// <summary>Shows <paramref name="points"/> accepted on this number in its own pill, or hides the pill for 0.</summary>
    public void showAccepted(long points)
    {
        acceptedValueText.Text = points == 0 ? "" : points.ToString(CultureInfo.InvariantCulture);
        acceptedPill.Active = points > 0;
    }

    public void HideButton() => btnNumber.Interactable = false;

    public void ShowButton() => btnNumber.Interactable = true;

    public void cardButtonClicked() => PlayNo();

    void IPointerClickHandler.OnPointerClick(PointerButton button)
    {
        switch (button)
        {
            case PointerButton.Left:
                Logger.LogInformation("Left Button Clicked {Card}", cardName);
                PlayNo();
                break;
            case PointerButton.Right:
                Logger.LogInformation("Right Button Clicked {Card}", cardName);
                RemoveNo();
                break;
        }
    }

    void IPointerEnterHandler.OnPointerEnter() => ScreenObject.LocalScale = new Vector3(0.94f, 0.8f, 1);

    void IPointerLeaveHandler.OnPointerLeave() => ScreenObject.LocalScale = new Vector3(1, 0.84f, 1);

    /// <summary>The first digit, from 0 up, one of whose keys went down this frame stakes on that number.</summary>
    protected override void Update()
    {
        for (var digit = 0; digit <= 9; digit++)
        {
            if (Input.KeyWentDown(InputState.DigitKey(digit)) || Input.KeyWentDown(InputState.KeypadKey(digit)))
            {
                if (digit.ToString(CultureInfo.InvariantCulture) == cardName)
                {
                    PlayNo();
                }

                return;
            }
        }
    }

    private void ShowStake() => playValueText.Text = playValue == 0 ? "" : playValue.ToString(CultureInfo.InvariantCulture);
}
