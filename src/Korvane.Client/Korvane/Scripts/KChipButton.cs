using Korvane.Engine;

namespace Korvane.Client;

/// <summary>A chip of the betting board: a click makes its value the selected stake and lights its glow.</summary>
public sealed class KChipButton : Component
{
    /// <summary>The stake this chip selects; set with the layout.</summary>
    public int chipValue;

    /// <summary>Shown while this chip's value is the selected stake.</summary>
    public ScreenObject glowImage = null!;

    /// <summary>Selects this chip's value; chips can be picked whether betting is open or not.</summary>
    public void ClickMe()
    {
        SoundManager.sm.playSound(Effect.Tick);
        if (KorvaneManager.gm is not { } gm)
        {
            return;
        }

        gm.selectedValue = chipValue;
        gm.setSelectedButton();
    }

    public void setSelectedButton() => glowImage.Active = KorvaneManager.gm?.selectedValue == chipValue;

    public void removeGlow() => glowImage.Active = false;

    protected override void Awake() => ScreenObject.Get<Button>()?.AddClickHandler(ClickMe);
}
