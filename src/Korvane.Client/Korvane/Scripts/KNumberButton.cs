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
    public const int StakeLimit = StakeBoard.StakeLimit;

    /// <summary>The number's digit, "0" to "9": the bet's target and the key it answers to.</summary>
    public string cardName = "";

    public Button btnNumber = null!;
    public Label playValueText = null!;

    /// <summary>
    /// The pill of what the service accepted on this number in the draws whose result is still to be shown, shown
    /// while there is some; set with the layout.
    /// </summary>
    public ScreenObject acceptedPill = null!;

    public Label acceptedValueText = null!;

    private IStakeListener? listener;

    /// <summary>What stands on this number: the pending stake, the part a submission carries, the stake to repeat.</summary>
    public NumberStake Stake { get; } = new();

    /// <summary>The stake that stood on this number when the board was last cleared; what a repeat stakes again.</summary>
    public int oldPlay { get => Stake.Repeat; set => Stake.Repeat = value; }

    /// <summary>The pending stake on this number.</summary>
    public int playValue { get => Stake.Pending; set => Stake.Pending = value; }

    /// <summary>From now on <paramref name="stakes"/> books what this number asks for.</summary>
    public void Subscribe(IStakeListener stakes) => listener = stakes;

    /// <summary>
    /// Asks for the selected stake on this number. The stake's sound is its whole answer while betting is closed: no
    /// refusal sound cuts it off.
    /// </summary>
    public void PlayNo()
    {
        SoundManager.sm.playSound(Effect.Stake);
        listener?.StakeAsked(this, StakeAsk.Place);
    }

    /// <summary>Asks for one whole selected stake off this number.</summary>
    public void RemoveNo()
    {
        SoundManager.sm.playSound(Effect.Stake);
        listener?.StakeAsked(this, StakeAsk.TakeOff);
    }

    /// <summary>Asks for this number's pending stake once more.</summary>
    public void playDouble() => listener?.StakeAsked(this, StakeAsk.Double);

    /// <summary>Asks for the repeat stake again.</summary>
    public void playRepeat() => listener?.StakeAsked(this, StakeAsk.Repeat);

    /// <summary>The pending stake becomes the stake to repeat, and the number empties.</summary>
    public void clearPlay()
    {
        Stake.Clear();
        ShowStake();
    }

    public void resetPlay()
    {
        Stake.Reset();
        ShowStake();
    }

    /// <summary>A submission takes what the number holds now; stakes placed while it waits are not in it.</summary>
    public void beginSubmission() => Stake.BeginSubmission();

    /// <summary>
    /// The submission was accepted: what is left on the number of the stake it sent comes off the board and becomes
    /// the stake to repeat; stakes placed while it waited stay pending. Returns the stake that came off.
    /// </summary>
    public int takeSent()
    {
        var sent = Stake.TakeSent();
        ShowStake();
        return sent;
    }

    /// <summary>The submission did not go through: the stakes stay pending as they are.</summary>
    public void endSubmission() => Stake.EndSubmission();

    /// <summary>The pending stake in its label, empty for none.</summary>
    public void ShowStake() => playValueText.Text = playValue == 0 ? "" : playValue.ToString(CultureInfo.InvariantCulture);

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
}
