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

    /// <summary>Places the selected stake on this number while betting is open, within the balance and the limit.</summary>
    public void PlayNo()
    {
        SoundManager.sm.playSound(9);
        if (KorvaneManager.gm is not { isGameStart: true } gm)
        {
            return;
        }

        if (gm.point < gm.selectedValue)
        {
            gm.betInfoText.Text = "Insufficient Balance";
            return;
        }

        if (playValue + gm.selectedValue > StakeLimit)
        {
            gm.betInfoText.Text = "Bet Limit Over";
            return;
        }

        playValue += gm.selectedValue;
        ShowStake();
        gm.nowPlayGame(gm.selectedValue, cardName);
    }

    /// <summary>Takes one whole selected stake off this number; a number holding less keeps what it has.</summary>
    public void RemoveNo()
    {
        SoundManager.sm.playSound(9);
        if (KorvaneManager.gm is not { isGameStart: true } gm || playValue < gm.selectedValue)
        {
            return;
        }

        playValue -= gm.selectedValue;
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
        playValueText.Text = "";
    }

    public void resetPlay()
    {
        oldPlay = 0;
        playValue = 0;
        playValueText.Text = "";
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
