using Korvane.Engine;

namespace Korvane.Client;

/// <summary>A chip of the betting board: a click makes its value the selected stake and lights its glow.</summary>
public sealed class KChipButton : Component
{
    /// <summary>The stake this chip selects; set with the layout.</summary>
    public int chipValue;

    /// <summary>Shown while this chip's value is the selected stake.</summary>
    public ScreenObject glowImage = null!;

    private IChipListener? listener;

    /// <summary>From now on <paramref name="stakes"/> keeps the stake this chip chooses.</summary>
    public void Subscribe(IChipListener stakes) => listener = stakes;

    /// <summary>Selects this chip's value; chips can be picked whether betting is open or not.</summary>
    public void ClickMe()
    {
        SoundManager.sm.playSound(Effect.Tick);
        listener?.ChipChosen(chipValue);
    }

    public void setSelectedButton() => glowImage.Active = listener?.SelectedValue == chipValue;

    public void removeGlow() => glowImage.Active = false;

    protected override void Awake() => ScreenObject.Get<Button>()?.AddClickHandler(ClickMe);
}
